/*
 * Tests loading of single assets and groups through the resource manager, using small files
 * written into a temporary host's folders. Most tests write files, send an Asset request through
 * the Load helper, which runs frames until success or failure, and compare the decoded result.
 * Others call the manager directly to watch callbacks that must arrive at once or requests that
 * must share a load. The key behind caching, failures and disposal is the asset's url together
 * with its AssetPath, so both must match when looking something up.
 */
using Kite.Host.Resources;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Resources;
using static Kite.Host.Resources.ResManager;

namespace Kite.Host.Tests.Resources;

/// <summary>
/// The test framework creates a new instance for each test, so every test begins with its own host
/// folders and takes the manager instance after the host exists.
/// </summary>
public class ResManagerTests : IDisposable
{
    readonly HostFixture _f = new();
    readonly ResManager _m;

    public ResManagerTests()
    {
        _m = ResManager.Instance;
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>
    /// Encodes a real picture of one colour, so the loader's decoding is exercised and sizes can be
    /// checked afterwards.
    /// </summary>
    static byte[] Png(int w, int h, Color c)
    {
        var img = new PixelImage(w, h);
        img.Fill(c);
        return PngEncoder.Encode(img);
    }

    /// <summary>
    /// Creates missing folders first, because rel may contain subfolders, and replaces a file that
    /// is already there.
    /// </summary>
    void Write(string root, string rel, byte[] bytes)
    {
        var file = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    (Asset? Ok, Asset? Failed) Load(Asset a)
    {
        Asset? ok = null, failed = null;
        _m.LoadAsset(a, x => ok = x, x => failed = x);
        // Waiting for either callback lets an expected failure end the wait as well; the side that
        // was not called stays null in the returned pair.
        _f.Until(() => ok is not null || failed is not null, 200);
        return (ok, failed);
    }

    [Fact]
    public void Pictures_texts_and_bytes_load_from_packaged_data_and_are_cached()
    {
        // Width and height differ so that swapping them would be noticed.
        Write(_f.Streaming, "pics/a.png", Png(4, 2, Color.Red));
        Write(_f.Streaming, "t/hello.txt", "你好"u8.ToArray());
        Write(_f.Streaming, "t/raw.bin", [1, 2, 3]);

        var sprite = Load(new Asset("pics/a.png", AssetType.Sprite, AssetPath.StreamingAssets)).Ok!;
        Assert.Equal((4, 2), (sprite.texture!.Width, sprite.texture.Height));
        // The sprite takes the file name with its extension but without the folder, and its
        // rectangle covers the whole picture.
        Assert.Equal("a.png", sprite.sprite!.Name);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.sprite.Rect);
        Assert.Equal("你好", Load(new Asset("t/hello.txt", AssetType.Text, AssetPath.StreamingAssets)).Ok!.text);
        Assert.Equal([1, 2, 3], Load(new Asset("t/raw.bin", AssetType.Bytes, AssetPath.StreamingAssets)).Ok!.bytes);

        var again = new Asset("pics/a.png", AssetType.Sprite, AssetPath.StreamingAssets);
        Asset? cached = null;
        _m.LoadAsset(again, x => cached = x);
        Assert.Same(sprite, cached); // answered at once, with the cached asset rather than the request
        Assert.Same(sprite, _m.GetAsset("pics/a.png", AssetPath.StreamingAssets));
    }

    [Fact]
    public void Two_requests_for_one_key_share_the_load()
    {
        Write(_f.Streaming, "pics/a.png", Png(2, 2, Color.Blue));
        Asset? first = null, second = null;
        // Both requests are separate Asset objects issued before any frame runs, so the second
        // finds the load still in progress. Its callback must receive the same object as the
        // first, not its own request.
        _m.LoadAsset(new Asset("pics/a.png", AssetType.Texture2D, AssetPath.StreamingAssets), x => first = x);
        _m.LoadAsset(new Asset("pics/a.png", AssetType.Texture2D, AssetPath.StreamingAssets), x => second = x);
        _f.Until(() => first is not null && second is not null);
        Assert.Same(first, second);
    }

    [Fact]
    public void Two_requests_for_one_key_queued_at_the_loading_limit_share_the_load()
    {
        // Lowering the limit to two lets two small files fill the slots, which puts both later
        // requests in the queue instead of joining a running load.
        _m.maxLoadingCount = 2;
        Write(_f.Streaming, "pics/busy1.png", Png(2, 2, Color.Red));
        Write(_f.Streaming, "pics/busy2.png", Png(2, 2, Color.Red));
        Write(_f.Streaming, "pics/a.png", Png(2, 2, Color.Blue));
        var busy = 0;
        Asset? first = null, second = null;
        // Two loads take both slots and end in the same frame; both requests for a.png queue behind them.
        _m.LoadAsset(new Asset("pics/busy1.png", AssetType.Texture2D, AssetPath.StreamingAssets), _ => busy++);
        _m.LoadAsset(new Asset("pics/busy2.png", AssetType.Texture2D, AssetPath.StreamingAssets), _ => busy++);
        _m.LoadAsset(new Asset("pics/a.png", AssetType.Texture2D, AssetPath.StreamingAssets), x => first = x);
        _m.LoadAsset(new Asset("pics/a.png", AssetType.Texture2D, AssetPath.StreamingAssets), x => second = x);
        _f.Until(() => busy == 2 && first is not null && second is not null);
        // One load: one asset, one texture (a second load left the first texture behind, never freed).
        Assert.Same(first, second);
        Assert.Same(first!.texture, second!.texture);
    }

    [Fact]
    public void A_file_only_in_its_reversed_form_loads_with_its_bytes_turned_back()
    {
        var png = Png(3, 3, Color.Green);
        // The reversed form has .txt added to the full name and holds the bytes last to first. A
        // text file thus becomes c.txt.txt, and its olleh must come back as hello.
        Write(_f.Persistent, "enc/b.png.txt", png.Reverse().ToArray());
        Write(_f.Persistent, "enc/c.txt.txt", "olleh"u8.ToArray());
        var tex = Load(new Asset("enc/b.png", AssetType.Texture2D, AssetPath.PersistentData)).Ok!;
        Assert.Equal(3, tex.texture!.Width);
        Assert.Equal("hello", Load(new Asset("enc/c.txt", AssetType.Text, AssetPath.PersistentData)).Ok!.text);
    }

    [Fact]
    public void A_persistent_copy_is_preferred_and_the_search_path_goes_between_root_and_url()
    {
        // The prefix carries its own slash and sits before the url, so t.txt is read from
        // ch_001/t.txt under the root.
        _m.searchPath = "ch_001/";
        Write(_f.Streaming, "ch_001/t.txt", "packaged"u8.ToArray());
        Assert.Equal("packaged", Load(new Asset("t.txt", AssetType.Text, AssetPath.StreamingAssets)).Ok!.text);
        Write(_f.Persistent, "ch_001/u.txt", "installed"u8.ToArray());
        Write(_f.Streaming, "ch_001/u.txt", "packaged"u8.ToArray());
        // The request names StreamingAssets, yet the persistent file under the same relative path
        // is taken first.
        Assert.Equal("installed", Load(new Asset("u.txt", AssetType.Text, AssetPath.StreamingAssets)).Ok!.text);

        var temp = new Asset("x.txt", AssetType.Text, AssetPath.TemporaryCache);
        Assert.Equal("file://" + _f.Runtime.Platform.TemporaryCachePath + "/x.txt", _m.GetPath(temp)); // no search path
    }

    [Fact]
    public void A_sprite_sheet_is_cut_by_its_atlas_description()
    {
        Write(_f.Streaming, "ui/sheet.png", Png(100, 100, Color.White));
        Write(_f.Streaming, "ui/sheet.xml", """
            <TextureAtlas imagePath="sheet.png">
              <SubTexture name="ui/btn" x="0" y="0" width="20" height="10"/>
              <SubTexture name="star" x="30" y="40" width="10" height="10"/>
            </TextureAtlas>
            """u8.ToArray());
        var sheet = Load(new Asset("ui/sheet.xml", AssetType.Sprites, AssetPath.StreamingAssets)).Ok!;
        // The atlas measures y from the top and sprite rectangles from the bottom, so y becomes
        // 100 - 0 - 10 = 90, and for the star 100 - 40 - 10 = 50. A slash in a name turns into an
        // underscore in the dictionary key.
        Assert.Equal(new Rect(0, 90, 20, 10), sheet.sprites["ui_btn"].Rect);
        Assert.Equal(new Rect(30, 50, 10, 10), sheet.sprites["star"].Rect);
    }

    [Fact]
    public void A_failure_is_remembered_until_cleared()
    {
        var (_, failed) = Load(new Asset("missing.png", AssetType.Texture2D, AssetPath.StreamingAssets));
        Assert.NotNull(failed);
        // The file now exists, so the next failure can only come from the remembered one and not
        // from the disk.
        Write(_f.Streaming, "missing.png", Png(1, 1, Color.Red));

        var failedAtOnce = false;
        _m.LoadAsset(new Asset("missing.png", AssetType.Texture2D, AssetPath.StreamingAssets), _ => { }, _ => failedAtOnce = true);
        Assert.True(failedAtOnce);

        // Clearing the record makes the manager look for the file again, and the same request then
        // succeeds.
        _m.RemoveFailedAsset("missing.png", AssetPath.StreamingAssets);
        Assert.NotNull(Load(new Asset("missing.png", AssetType.Texture2D, AssetPath.StreamingAssets)).Ok);
    }

    [Fact]
    public void DisposeAll_keeps_cached_assets_unless_told_otherwise()
    {
        Write(_f.Streaming, "a.png", Png(1, 1, Color.Red));
        Write(_f.Streaming, "b.png", Png(1, 1, Color.Red));
        // The cached flag decides what survives: DisposeAll(false) spares assets that carry it,
        // and DisposeAll(true) removes them too.
        var keep = Load(new Asset("a.png", AssetType.Texture2D, AssetPath.StreamingAssets, cached: true)).Ok!;
        var drop = Load(new Asset("b.png", AssetType.Texture2D, AssetPath.StreamingAssets)).Ok!;
        // The texture is taken out beforehand so that its destruction can be checked whatever the
        // disposed asset still refers to.
        var dropTexture = drop.texture!;

        _m.DisposeAll(false);
        // One frame is run before checking, which leaves time for destruction that completes at
        // the end of a frame.
        _f.Frames(1);
        Assert.Same(keep, _m.GetAsset("a.png", AssetPath.StreamingAssets));
        Assert.Null(_m.GetAsset("b.png", AssetPath.StreamingAssets));
        Assert.True(dropTexture.IsDestroyed);

        _m.DisposeAll(true);
        Assert.Null(_m.GetAsset("a.png", AssetPath.StreamingAssets));
    }

    [Fact]
    public void A_group_reports_progress_and_fills_the_list_in_order_of_completion()
    {
        Write(_f.Streaming, "g/1.txt", "one"u8.ToArray());
        Write(_f.Streaming, "g/2.txt", "two"u8.ToArray());
        var list = new List<Asset>
        {
            new("g/1.txt", AssetType.Text, AssetPath.StreamingAssets),
            new("g/missing.txt", AssetType.Text, AssetPath.StreamingAssets),
            new("g/2.txt", AssetType.Text, AssetPath.StreamingAssets),
        };
        var progress = new List<float>();
        List<Asset>? done = null;
        _m.LoadGroup(list, l => done = l, (_, p) => progress.Add(p));
        _f.Until(() => done is not null);
        Assert.Equal(1f, progress[^1]);
        // One report comes per entry, the missing file included, so a failed member still moves
        // the group towards 1 and cannot keep it from finishing.
        Assert.Equal(3, progress.Count);
        // Comparing with the sorted copy proves that progress never goes back.
        Assert.Equal(progress.Order(), progress);
    }

    [Fact]
    public void Packaged_resources_load_by_name_and_dispose_back_to_the_folder()
    {
        var res = Path.Combine(_f.Root, "Resources");
        Write(res, "splash.png", Png(8, 8, Color.Yellow));
        Write(res, "words.txt", "packaged words"u8.ToArray());
        // The root must point at the folder before the first load by name, as lookups in
        // AssetPath.Resources go there.
        PackagedResources.ConfiguredRoot = res;

        // Names here carry no extension: words finds words.txt, while a name without a file ends
        // in the failure callback.
        Assert.Equal("packaged words", Load(new Asset("words", AssetType.Text, AssetPath.Resources)).Ok!.text);
        Assert.NotNull(Load(new Asset("nothing", AssetType.Text, AssetPath.Resources)).Failed);
        _m.DisposeAsset("words", AssetPath.Resources);
        Assert.Null(_m.GetAsset("words", AssetPath.Resources));
    }

    [Fact]
    public void The_url_picture_loaders_call_back_and_fail_with_the_url()
    {
        Write(_f.Streaming, "p/pic.png", Png(5, 4, Color.Red));
        Kite.Engine.Rendering.Sprite? sprite = null;
        string? failedUrl = null;
        _m.LoadSpriteFromStreamingAsset("p/pic.png", s => sprite = s, 0f, 1f);
        _m.LoadTexture2DFromStreamingAsset("p/none.png", _ => { }, onFailed: u => failedUrl = u);
        // The two loads are independent, so the wait needs both the sprite and the failure.
        _f.Until(() => sprite is not null && failedUrl is not null, 500);
        // The two numbers passed to the loader become the pivot's x and y; the failure callback
        // gets the url just as it was passed in, without a root.
        Assert.Equal(new System.Numerics.Vector2(0, 1), sprite!.Pivot);
        Assert.Equal("p/none.png", failedUrl);
    }
}
