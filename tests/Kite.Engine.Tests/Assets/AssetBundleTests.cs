/*
 * Checks how an asset bundle is opened, read, unloaded and rejected, working on small zip archives
 * built in memory. Most tests open the bundle made by `Comm`, then look up assets by name and type
 * and compare the result, the logged message or both. Every test runs against a fresh
 * `EngineRuntime`, which the asynchronous cases must step by hand before a request completes.
 * Damaged input goes through `AssetBundle.Read`, which throws, and the broken-bundle cases also go
 * through `LoadFromMemory`, which returns null and logs instead.
 */
using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;
using static Kite.Engine.Tests.Assets.BundleFixtures;

namespace Kite.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so each gets its own runtime. Several
    /// tests open the same bundle path and leave it loaded, and a path that is still loaded is
    /// refused, so loaded bundles must not outlast the runtime's disposal.
    /// </summary>
    readonly EngineRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Each asset stands for one case: text with a byte order mark, a name with capitals, raw
    /// bytes, a texture whose content is no image, a sprite without a file that refers to `logo`,
    /// and a kind that has no decoder. Tests depend on these exact names, settings and contents.
    /// </summary>
    static byte[] Comm() => Bundle("Mainapp/Comm.unity3d",
        new Asset("hello", "text", "assets/hello.txt", "\uFEFFhello 世界"),
        new Asset("Main.lua.bytes", "text", "assets/Main.lua", "return 1"),
        new Asset("blob", "bytes", "assets/blob.bytes", "\u0001\u0002"),
        new Asset("logo", "texture", "assets/logo.png", "not decoded here", """{"filter":"point","wrap":"repeat"}"""),
        new Asset("star", "sprite", null, null, """{"texture":"logo","rect":[0,0,8,8],"pivot":[0.5,0],"pixelsPerUnit":50}"""),
        new Asset("ghost", "hologram", "assets/ghost.bin", "boo", """{"flicker":true}"""));

    [Fact]
    public void Opens_from_memory_and_loads_text_assets_by_name_and_type()
    {
        var b = AssetBundle.LoadFromMemory(Comm())!;

        Assert.Equal("mainapp/comm.unity3d", b.Name);
        // The fixture's text begins with U+FEFF, so equality here also shows that the mark is
        // dropped when decoding.
        Assert.Equal("hello 世界", b.LoadAsset<TextAsset>("hello")!.Text);
        // Stored as `Main.lua.bytes`: asset lookup ignores case.
        Assert.Equal("return 1", b.LoadAsset<TextAsset>("main.lua.bytes")!.Text);
        Assert.Equal(new byte[] { 1, 2 }, b.LoadAsset<TextAsset>("blob")!.Bytes);
        Assert.Same(b.LoadAsset("hello"), b.LoadAsset("hello", typeof(TextAsset)));
        Assert.Null(b.LoadAsset<TextAsset>("missing"));
        // The three are `hello`, `Main.lua.bytes` and `blob`; kind `bytes` loads as a `TextAsset`
        // too.
        Assert.Equal(3, b.LoadAllAssets<TextAsset>().Length);
        Assert.Same(b, AssetBundle.GetLoaded("MAINAPP/comm.unity3d"));
    }

    [Fact]
    public void Opens_from_a_file_asynchronously_and_reports_a_missing_one()
    {
        var path = Path.Combine(_rt.Platform.TemporaryCachePath, "comm.unity3d");
        File.WriteAllBytes(path, Comm());
        using var log = Log.Capture();

        var good = AssetBundle.LoadFromFileAsync(path);
        var missing = AssetBundle.LoadFromFileAsync(path + ".gone");
        // Requests complete only as the runtime is stepped, and the sleep gives the file reads
        // time to finish. The bound of 2000 rounds, at least about 4 seconds, turns a request that
        // hangs into a failed assertion.
        for (var i = 0; i < 2000 && !(good.IsDone && missing.IsDone); i++)
        {
            _rt.Step();
            Thread.Sleep(2);
        }

        Assert.Equal("hello 世界", good.AssetBundle!.LoadAsset<TextAsset>("hello")!.Text);
        // A failed open still finishes its request, so code waiting on `IsDone` is not stuck; the
        // null bundle tells failure from success.
        Assert.True(missing.IsDone);
        Assert.Null(missing.AssetBundle);
        Assert.True(log.Contains(LogLevel.Error, "comm.unity3d.gone"));
    }

    [Fact]
    public void Opens_from_a_file()
    {
        var path = Path.Combine(_rt.Platform.TemporaryCachePath, "comm.unity3d");
        File.WriteAllBytes(path, Comm());

        var b = AssetBundle.LoadFromFile(path);

        Assert.NotNull(b);
        Assert.Equal("hello 世界", b.LoadAsset<TextAsset>("hello")!.Text);
    }

    [Fact]
    public void Entries_keep_their_bytes_and_settings_and_kinds_without_a_decoder_load_as_nothing()
    {
        var b = AssetBundle.LoadFromMemory(Comm())!;
        using var log = Log.Capture();

        Assert.Null(b.LoadAsset("ghost"));
        Assert.True(log.Contains(LogLevel.Warning, "kind 'hologram', which has no decoder"));
        // The entry stays readable even though the asset loaded as null.
        Assert.True(b.GetEntry("ghost")!.GetBool("flicker", false));

        var star = b.GetEntry("star")!;

        Assert.Equal("sprite", star.Kind);
        Assert.False(star.HasFile);
        Assert.Equal([0f, 0f, 8f, 8f], star.GetFloats("rect")!);
        // The fallback, 100, differs from the stored 50, so a setting that was not read would
        // show.
        Assert.Equal(50f, star.GetFloat("pixelsPerUnit", 100f));
        Assert.Equal("point", b.GetEntry("logo")!.GetString("filter"));
        Assert.Equal("not decoded here"u8.ToArray(), b.GetEntry("logo")!.Bytes.ToArray());
    }

    [Fact]
    public void An_asset_that_does_not_decode_is_an_error_naming_it_and_its_dependents_fail_too()
    {
        var b = AssetBundle.LoadFromMemory(Comm())!;
        using var log = Log.Capture();

        // The bytes of `logo` are plain text, so decoding fails; `star` then fails because its
        // `texture` setting names `logo`.
        Assert.Null(b.LoadAsset<Kite.Engine.Rendering.Texture2D>("logo"));
        Assert.Null(b.LoadAsset<Kite.Engine.Rendering.Sprite>("star"));

        Assert.True(log.Contains(LogLevel.Error, "mainapp/comm.unity3d: asset 'logo' (texture) cannot be decoded"));
        Assert.True(log.Contains(LogLevel.Error, "its texture 'logo' cannot be loaded"));
    }

    /// <summary>
    /// Records its own destruction, so a test can see whether unloading reached an object made by a
    /// registered decoder.
    /// </summary>
    sealed class Point(string name, int size) : EngineObject(name)
    {
        public int Size { get; } = size;
        public bool Destroyed { get; private set; }
        protected override void OnDestroyObject() => Destroyed = true;
    }

    [Fact]
    public void A_registered_decoder_serves_its_kind_and_unload_with_objects_destroys_what_it_made()
    {
        AssetKinds.Register("test-point", typeof(Point), e => new Point(e.Name, (int)e.GetFloat("size", 0)));
        var data = Bundle("points.unity3d", new Asset("p", "test-point", null, null, """{"size":7}"""));
        var b = AssetBundle.LoadFromMemory(data)!;

        var p = b.LoadAsset<Point>("p")!;
        Assert.Equal(7, p.Size);
        // The name exists, but a `Point` is not a `TextAsset`, so the typed lookup gives null.
        Assert.Null(b.LoadAsset<TextAsset>("p"));

        b.Unload(unloadAllLoadedObjects: true);
        Assert.True(p.Destroyed);
        Assert.Null(AssetBundle.GetLoaded("points.unity3d"));
    }

    [Fact]
    public void Unload_without_objects_keeps_loaded_assets_and_the_path_can_be_opened_again()
    {
        var b = AssetBundle.LoadFromMemory(Comm())!;
        var hello = b.LoadAsset<TextAsset>("hello")!;
        using var log = Log.Capture();

        b.Unload(unloadAllLoadedObjects: false);

        Assert.False(hello.IsDestroyed);
        Assert.Equal("hello 世界", hello.Text);
        Assert.Null(b.LoadAsset<TextAsset>("hello"));
        Assert.True(log.Contains(LogLevel.Error, "has been unloaded"));
        // Unloading frees the path even though `hello` is still alive; otherwise this open would
        // be refused as a duplicate.
        Assert.NotNull(AssetBundle.LoadFromMemory(Comm()));
    }

    [Fact]
    public void A_second_bundle_with_the_same_path_is_refused_while_the_first_is_loaded()
    {
        var first = AssetBundle.LoadFromMemory(Comm());
        using var log = Log.Capture();

        Assert.Null(AssetBundle.LoadFromMemory(Comm()));
        Assert.True(log.Contains(LogLevel.Error, "already loaded"));
        Assert.Same(first, AssetBundle.GetLoaded("mainapp/comm.unity3d"));
    }

    [Fact]
    public void Loading_asynchronously_finishes_on_the_next_frame()
    {
        // Opening and loading each take a step: the first `Step` completes the bundle request, the
        // second the asset request made from it.
        var request = AssetBundle.LoadFromMemoryAsync(Comm());
        Assert.False(request.IsDone);

        _rt.Step();

        Assert.True(request.IsDone);
        var load = request.AssetBundle!.LoadAssetAsync("hello", typeof(TextAsset));
        _rt.Step();
        Assert.Equal("hello 世界", ((TextAsset)load.Asset!).Text);
    }

    /// <summary>
    /// Each row holds a label, the bytes and a fragment the error must contain. The label is shown
    /// if the log assertion fails.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenBundles() => new()
    {
        { "empty", [], "file is empty" },
        { "random bytes", [1, 2, 3, 4, 5, 6, 7, 8, 9], "not a readable zip archive" },
        { "truncated", Comm()[..(Comm().Length / 2)], "not a readable zip archive" },
        { "zip without a table", Zip(("a.txt", "x")), "has no bundle.json" },
        { "table not JSON", Zip(("bundle.json", "{nope")), "not valid JSON" },
        { "wrong format tag", Zip(("bundle.json", """{"format":"other/9","assets":[]}""")), "format 'other/9'" },
        { "asset without kind", Zip(("bundle.json", """{"format":"kite-bundle/1","assets":[{"name":"a"}]}""")), "has no 'kind'" },
        { "file missing", Zip(("bundle.json", """{"format":"kite-bundle/1","assets":[{"name":"a","kind":"text","file":"gone.txt"}]}""")), "does not hold" },
        { "entry climbing out", ZipWithRawName("../evil.txt", "x"), "unsafe path" },
        { "unknown compression method", WithMethod(Zip(("bundle.json", "{}")), 99), "zip archive" },
    };

    /// <summary>Rewrites the compression method of the (only) entry in its local and central headers.</summary>
    static byte[] WithMethod(byte[] zip, ushort method)
    {
        var copy = (byte[])zip.Clone();
        for (var i = 0; i + 4 <= copy.Length; i++)
        {
            // A local header starts with PK 3 4 and holds the method 8 bytes in; a central one
            // starts with PK 1 2 and holds it 10 bytes in. Both are changed so that they agree.
            if (copy[i] == 'P' && copy[i + 1] == 'K' && copy[i + 2] == 3 && copy[i + 3] == 4) BitConverter.TryWriteBytes(copy.AsSpan(i + 8), method);
            if (copy[i] == 'P' && copy[i + 1] == 'K' && copy[i + 2] == 1 && copy[i + 3] == 2) BitConverter.TryWriteBytes(copy.AsSpan(i + 10), method);
        }
        return copy;
    }

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void Broken_bundles_give_a_clear_error_and_no_crash(string what, byte[] data, string problem)
    {
        // `Read` throws with the bundle's name in front of the problem; `LoadFromMemory` below
        // must report the same problem as a null result and a logged error.
        var ex = Assert.Throws<BundleException>(() => AssetBundle.Read(data, "x.unity3d"));
        Assert.Contains(problem, ex.Message);
        Assert.StartsWith("x.unity3d: ", ex.Message);

        using var log = Log.Capture();
        Assert.Null(AssetBundle.LoadFromMemory(data, "x.unity3d"));
        Assert.True(log.Contains(LogLevel.Error, problem), what);
    }

    /// <summary>
    /// Runs with 4000 equal characters, which deflate to very little, and with 400 varied ones from
    /// '!' to 'z'; for i = 1, 7919 % 90 is 89, giving 'z'.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_entry_is_caught_when_the_bundle_opens(bool compressible)
    {
        // One entry, so its data starts right after the 30-byte local header and the name.
        var content = compressible ? new string('k', 4000) : string.Concat(Enumerable.Range(0, 400).Select(i => (char)('!' + i * 7919 % 90)));
        var data = Zip(("bundle.json", content));
        var copy = (byte[])data.Clone();
        var start = 30 + "bundle.json".Length;
        // The name has 11 characters, so data starts at 41 and byte 46 gets one bit flipped.
        // Headers and lengths stay intact, leaving only the content damaged.
        copy[start + 5] ^= 0x10;

        var ex = Record.Exception(() => AssetBundle.Read(copy, "c.unity3d"));

        // `IsType` wants exactly `BundleException`, so an exception escaping from the zip reader
        // itself would fail the test.
        var be = Assert.IsType<BundleException>(ex);
        Assert.StartsWith("c.unity3d: ", be.Message);
    }
}
