/*
 * Exercises loading of loose files from a `Resources` folder by name without extension. The
 * constructor starts a runtime on a fresh temporary directory and fills it with text, bytes, a
 * sprite sheet and a sound; the tests then load through the static `PackagedResources`. `Dispose`
 * shuts the runtime down and deletes the directory. One file lies outside the folder, as a target
 * for names that try to climb out.
 */
using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.Platform;
using Kite.Engine.Resources;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Assets;

public sealed class ResourceFolderTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own directory, so parallel or aborted runs cannot see
    /// each other's files.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "kite-res-" + Guid.NewGuid().ToString("N"));
    readonly EngineRuntime _rt;

    public ResourceFolderTests()
    {
        // The runtime starts before the files are written, so loading has to look at the disk when
        // asked.
        _rt = new EngineRuntime(new EngineOptions { Platform = PlatformOptions.InDirectory(_root) });
        var res = Path.Combine(_root, "Resources");
        Directory.CreateDirectory(Path.Combine(res, "ui"));
        File.WriteAllText(Path.Combine(res, "greeting.txt"), "hello");
        File.WriteAllBytes(Path.Combine(res, "blob.bytes"), [9, 8, 7]);
        File.WriteAllText(Path.Combine(res, "ui", "labels.json"), """{"ok":"OK"}""");
        // Lies beside `Resources` and really exists, so null for `../secret` means the name was
        // refused, not that the file was missing.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
        var sheet = new PixelImage(40, 20);
        sheet.Fill(Color.Blue);
        File.WriteAllBytes(Path.Combine(res, "ui", "sheet.png"), PngEncoder.Encode(sheet));
        // Settings for a picture go in a file with its full name plus `.meta`. The two rectangles
        // split the 40 by 20 sheet into a left and a right half.
        File.WriteAllText(Path.Combine(res, "ui", "sheet.png.meta"), """
            { "filter": "point", "sprites": [ { "name": "a", "rect": [0, 0, 20, 20] }, { "name": "b", "rect": [20, 0, 20, 20], "pivot": [0, 0] } ] }
            """);
        File.WriteAllBytes(Path.Combine(res, "beep.wav"), Wav(4000));
    }

    public void Dispose()
    {
        // The runtime goes first, so that it no longer runs over a directory being deleted.
        _rt.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Loads_text_and_bytes_by_name_without_extension_from_beside_the_packaged_data()
    {
        Assert.Equal("hello", PackagedResources.Load<TextAsset>("greeting")!.Text);
        Assert.Equal(new byte[] { 9, 8, 7 }, PackagedResources.Load<TextAsset>("blob")!.Bytes);
        Assert.Equal("""{"ok":"OK"}""", PackagedResources.Load<TextAsset>("ui/labels")!.Text);
        // The second load returns the same instance although it asks for a base type, so a loaded
        // asset is kept and shared.
        Assert.Same(PackagedResources.Load<TextAsset>("greeting"), PackagedResources.Load("greeting", typeof(EngineObject)));
    }

    [Fact]
    public void Pictures_load_as_textures_sprites_or_a_sheet_of_sprites_over_one_texture()
    {
        var texture = PackagedResources.Load<Texture2D>("ui/sheet")!;
        Assert.Equal((40, 20, FilterMode.Point), (texture.Width, texture.Height, texture.FilterMode));

        // Asking for a single sprite gives the whole picture, even though the sheet defines two
        // parts.
        var whole = PackagedResources.Load<Sprite>("ui/sheet")!;
        Assert.Equal((40f, 20f), (whole.Rect.Width, whole.Rect.Height));

        var sprites = PackagedResources.LoadAll("ui/sheet", typeof(Sprite)).Cast<Sprite>().ToArray();
        Assert.Equal(["a", "b"], sprites.Select(s => s.Name));
        // Both parts point at the very texture loaded above, so slicing creates no second copy.
        Assert.All(sprites, s => Assert.Same(texture, s.Texture));
        Assert.Equal(20f, sprites[1].Rect.X);
        Assert.Equal(System.Numerics.Vector2.Zero, sprites[1].Pivot);
    }

    [Fact]
    public void Sounds_load_as_audio_clips()
    {
        var clip = PackagedResources.Load<Kite.Engine.Audio.AudioClip>("beep")!;
        Assert.Equal((8000, 1), (clip.Frequency, clip.Channels));
        // 4,000 samples at 8,000 per second last half a second.
        Assert.Equal(0.5f, clip.Length, 3);
        // The name exists but holds a sound, so asking for a texture gives null rather than an
        // exception.
        Assert.Null(PackagedResources.Load<Texture2D>("beep"));
    }

    /// <summary>
    /// Builds a silent mono 16-bit PCM file at 8,000 Hz. `BinaryWriter` writes little-endian, as
    /// the format needs.
    /// </summary>
    static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The `u8` literals are written as bare bytes, whereas a string would get a length prefix.
        // The RIFF size counts what follows it: 36 header bytes plus two per sample, so 8,036 for
        // 4,000 samples.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The byte rate of 16,000 is 8,000 samples times 2 bytes, and 2 is the size of one mono
        // frame.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        w.Flush();
        return ms.ToArray();
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../secret")]
    [InlineData("ui/../../secret")]
    [InlineData("")]
    public void Names_that_find_nothing_inside_the_folder_give_null(string name) =>
        Assert.Null(PackagedResources.Load<TextAsset>(name));

    [Fact]
    public void A_configured_folder_replaces_the_default()
    {
        var other = Path.Combine(_root, "other");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "greeting.txt"), "from elsewhere");

        // Both folders hold a `greeting.txt`, so the text tells which one was read.
        PackagedResources.ConfiguredRoot = other;

        Assert.Equal("from elsewhere", PackagedResources.Load<TextAsset>("greeting")!.Text);
    }

    [Fact]
    public void Loading_asynchronously_finishes_between_frames()
    {
        var request = PackagedResources.LoadAsync("greeting", typeof(TextAsset));
        var missing = PackagedResources.LoadAsync("missing", typeof(TextAsset));

        // The read happens on a worker; frames keep coming until its result is handed back.
        for (var i = 0; i < 2000 && !(request.IsDone && missing.IsDone); i++)
        {
            // Results are handed back by stepping the engine, so sleeping alone would not complete
            // a request. The loop gives up after 2,000 rounds instead of hanging.
            _rt.Step();
            Thread.Sleep(2);
        }

        Assert.Equal("hello", ((TextAsset)request.Asset!).Text);
        Assert.True(missing.IsDone);
        // A missing asset finishes normally with null, so callers must check the asset and not
        // just `IsDone`.
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void Unloading_destroys_and_the_next_load_reads_again()
    {
        var first = PackagedResources.Load<TextAsset>("greeting")!;
        PackagedResources.UnloadAsset(first);
        // Rewritten after the unload, so the new text proves a fresh read rather than a kept
        // object.
        File.WriteAllText(Path.Combine(_root, "Resources", "greeting.txt"), "changed");

        Assert.True(first.IsDestroyed);
        Assert.Equal("changed", PackagedResources.Load<TextAsset>("greeting")!.Text);
    }
}
