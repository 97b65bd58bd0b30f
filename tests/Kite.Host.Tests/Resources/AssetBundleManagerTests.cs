/*
 * Exercises the asset bundle manager against real bundles built into a temporary host's packaged
 * and persistent folders. The constructor writes the bundle trees first and then takes the manager
 * instance; tests issue loads and run host frames until the callbacks arrive. The mainapp and
 * ch_001 bundles cover dependencies and the shared common bundle, while the many bundles keep
 * several loads in flight at once. Assertions read callback order, the manager's counters and the
 * bundles it still holds.
 */
using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Scenes;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Tests.Resources;

public class AssetBundleManagerTests : IDisposable
{
    readonly HostFixture _f = new();
    readonly AssetBundleManager _m;

    public AssetBundleManagerTests()
    {
        // The text after the colon is an asset inside the other bundle; each such reference makes
        // that bundle a dependency. The game bundle therefore depends on both comm and extra of
        // ch_001.
        new BundleTree(_f.Root)
            .Bundle("mainapp/comm", ["hello"])
            .Bundle("mainapp/mainapp_comm", ["shared"])
            .Bundle("mainapp/panel", ["panel"], "mainapp/comm.unity3d:hello")
            .Bundle("ch_001/comm", ["hello"])
            .Bundle("ch_001/game", ["game"], "ch_001/comm.unity3d:hello", "ch_001/extra.unity3d:more")
            .Bundle("ch_001/extra", ["more"])
            .BuildInto(_f.Streaming);
        // Each of these depends on many/dep, so a load waits a frame after its dependency.
        var many = new BundleTree(_f.Root).Bundle("many/dep", ["t"]);
        for (var i = 0; i < 6; i++) many.Bundle($"many/b{i}", ["t"], "many/dep.unity3d:t");
        many.BuildInto(_f.Persistent);
        _m = AssetBundleManager.Instance;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runs frames until the success callback has delivered the bundle, so a caller can assert on
    /// loaded state straight away.
    /// </summary>
    AssetBundle Load(string path)
    {
        AssetBundle? got = null;
        _m.LoadAsset(path, b => got = b, () => Assert.Fail($"{path} failed"));
        _f.Until(() => got is not null);
        return got!;
    }

    /// <summary>
    /// The manifest is named after the bundle's own folder, so sub/abc/x.unity3d gives sub/abc/abc.
    /// A bundle with no folder falls back to StreamingAssets, and leading or doubled slashes do not
    /// change the result.
    /// </summary>
    [Theory]
    [InlineData("mainapp/comm.unity3d", "mainapp/mainapp")]
    [InlineData("sub/abc/x.unity3d", "sub/abc/abc")]
    [InlineData("root.unity3d", "StreamingAssets")]
    [InlineData("/root.unity3d", "StreamingAssets")]
    [InlineData("mainapp//comm.unity3d", "mainapp/mainapp")]
    public void Manifest_paths(string bundle, string manifest) =>
        Assert.Equal(manifest, AssetBundleManager.GetManifestPath(bundle));

    [Fact]
    public void One_manager_object_that_survives_scene_loads()
    {
        Assert.True(AssetBundleManager.IsInited);
        Assert.Equal("[AssetBundleManager]", _m.GameObject.Name);
        // A second component destroys itself within a frame and must not take over Instance.
        var second = new GameObject("x").AddComponent<AssetBundleManager>();
        _f.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(_m, AssetBundleManager.Instance);
        Assert.Same(_f.Runtime.Scenes.Persistent, _m.GameObject.Scene);
    }

    [Fact]
    public void Paths_are_case_insensitive_and_dependencies_load_with_the_bundle()
    {
        var panel = Load("MainApp/Panel.unity3d");
        Assert.Same(panel, _m.GetAssetBundle("mainapp/panel.unity3d"));
        Assert.NotNull(_m.GetAssetBundle("mainapp/comm.unity3d")); // loaded as a dependency
        Assert.Equal(["mainapp/comm.unity3d"], _m.GetDependBundles("mainapp/panel.unity3d"));

        var calledAtOnce = false;
        // No frame runs between this call and the assertion, so a bundle already held has to be
        // handed over inside LoadAsset itself.
        _m.LoadAsset("MAINAPP/panel.unity3d", b => calledAtOnce = ReferenceEquals(b, panel));
        Assert.True(calledAtOnce);
    }

    [Fact]
    public void Two_requests_share_one_load_and_the_later_is_called_first()
    {
        var order = new List<string>();
        AssetBundle? a = null, b = null;
        _m.LoadAsset("mainapp/panel.unity3d", x => { a = x; order.Add("first"); });
        _m.LoadAsset("mainapp/panel.unity3d", x => { b = x; order.Add("second"); });
        _f.Until(() => order.Count == 2);
        // Waiters on one bundle are answered last in, first out; code that relies on request order
        // would break here.
        Assert.Equal(["second", "first"], order);
        Assert.Same(a, b);
    }

    [Fact]
    public void A_sixth_load_waits_until_one_of_five_ends()
    {
        var done = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            // A for loop has one variable shared by its lambdas, so without this copy each
            // callback would record 6, the value after the loop.
            var n = i;
            _m.LoadAsset($"many/b{i}.unity3d", _ => done.Add(n));
        }
        // No frame has run yet, so b0 to b4 occupy the five slots and b5 is still held back.
        Assert.Equal(5, _m.CurrentCount);
        Assert.Equal(5, _m.WaitingCount); // the sixth holds no waiter yet
        _f.Until(() => done.Count == 6);
        Assert.Equal(0, _m.CurrentCount);
        // The held-back load can start only after a slot frees, hence index 5 finishes last.
        Assert.Equal(5, done[^1]);
    }

    [Fact]
    public void A_sub_app_uses_the_main_apps_common_bundle()
    {
        Load("mainapp/comm.unity3d");
        Load("ch_001/game.unity3d");
        // With mainapp/comm already held, the sub-app's comm is skipped, whereas extra has no main
        // counterpart and loads. GetDependBundles still lists both, as it reports what the
        // manifest says and not what was loaded.
        Assert.Null(_m.GetAssetBundle("ch_001/comm.unity3d"));
        Assert.NotNull(_m.GetAssetBundle("ch_001/extra.unity3d"));
        Assert.Equal(["ch_001/comm.unity3d", "ch_001/extra.unity3d"], _m.GetDependBundles("ch_001/game.unity3d"));
    }

    [Fact]
    public void Without_the_main_common_bundle_the_sub_apps_own_copy_loads()
    {
        // Nothing from mainapp is loaded beforehand, so the dependency resolves to ch_001/comm;
        // the order of loads decides which copy is used.
        Load("ch_001/game.unity3d");
        Assert.NotNull(_m.GetAssetBundle("ch_001/comm.unity3d"));
    }

    [Fact]
    public void DisposeAll_keeps_excluded_paths_and_the_known_manifests()
    {
        Load("mainapp/comm.unity3d");
        Load("mainapp/mainapp_comm.unity3d");
        var panel = Load("mainapp/panel.unity3d");
        // The text comm occurs in both paths that must survive and not in the panel's path.
        _m.DisposeAll(["comm"]);
        Assert.NotNull(_m.GetAssetBundle("mainapp/comm.unity3d"));
        Assert.NotNull(_m.GetAssetBundle("mainapp/mainapp_comm.unity3d"));
        Assert.Null(_m.GetAssetBundle("mainapp/panel.unity3d"));
        Assert.True(panel.IsDestroyed);
        // The panel bundle is gone, yet its dependencies are still known, so disposal must leave
        // the manifest data in place.
        Assert.Equal(["mainapp/comm.unity3d"], _m.GetDependBundles("mainapp/panel.unity3d"));
    }

    [Fact]
    public void A_missing_or_broken_bundle_fails_its_waiters_once_and_restores_the_count()
    {
        Directory.CreateDirectory(Path.Combine(_f.Persistent, "mainapp"));
        File.WriteAllText(Path.Combine(_f.Persistent, "mainapp", "broken.unity3d"), "not a zip");
        using var log = Kite.Engine.Logging.Log.Capture();
        var failures = 0;
        _m.LoadAsset("mainapp/missing.unity3d", _ => Assert.Fail("loaded"), () => failures++);
        _m.LoadAsset("mainapp/missing.unity3d", _ => Assert.Fail("loaded"), () => failures++);
        _m.LoadAsset("mainapp/broken.unity3d", _ => Assert.Fail("loaded"), () => failures++);
        _f.Frames(10);
        // Two waiters on the missing bundle plus one on the broken one make three. Ten frames have
        // passed by now, so a callback repeated on a later frame would push the count above that.
        Assert.Equal(3, failures);
        Assert.Equal(0, _m.CurrentCount);
        Assert.Equal(0, _m.WaitingCount);
        Assert.True(log.Contains("AssetBundleManager>>> 文件不存在:mainapp/missing.unity3d"));
    }

    [Fact]
    public void An_unreadable_bundle_file_fails_its_waiters_and_leaves_none_stuck()
    {
        var file = Path.Combine(_f.Persistent, "many", "b0.unity3d");
        FileAccessAsNobody.Lock(file);
        using var log = Kite.Engine.Logging.Log.Capture();
        var failures = 0;
        // Both requests and the frames that process them stay inside this scope, so that the file
        // is read while access is restricted.
        using (new FileAccessAsNobody(_f.Root))
        {
            _m.LoadAsset("many/b0.unity3d", _ => Assert.Fail("loaded"), () => failures++);
            _m.LoadAsset("many/b0.unity3d", _ => Assert.Fail("loaded"), () => failures++);
            _f.Frames(10);
        }
        Assert.Equal(2, failures);
        Assert.Equal(0, _m.CurrentCount);
        Assert.Equal(0, _m.WaitingCount);
        Assert.True(log.Contains("加载失败:many/b0.unity3d"), string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void The_persistent_copy_wins_over_the_packaged_one()
    {
        // The packaged comm holds hello instead, so finding this asset proves which copy was
        // opened. It is built before the first load, as a bundle already held would be returned
        // without looking at the files.
        new BundleTree(_f.Root).Bundle("mainapp/comm", ["only_in_persistent"]).BuildInto(_f.Persistent);
        var comm = Load("mainapp/comm.unity3d");
        Assert.NotNull(comm.LoadAsset<TextAsset>("only_in_persistent"));
    }

    [Fact]
    public void A_replacing_scene_load_disposes_only_when_asked()
    {
        _f.Runtime.Scenes.Register("Next", _ => { });
        Load("mainapp/comm.unity3d");
        // Three loads separate the conditions: replacing with the flag off keeps the bundle,
        // additive with the flag on keeps it too, and replacing with the flag on drops it.
        SceneManager.LoadScene("Next");
        _f.Frames(1);
        Assert.NotNull(_m.GetAssetBundle("mainapp/comm.unity3d"));

        _m.disposeAssetsOnSceneLoad = true;
        SceneManager.LoadScene("Next", LoadSceneMode.Additive);
        _f.Frames(1);
        Assert.NotNull(_m.GetAssetBundle("mainapp/comm.unity3d"));
        SceneManager.LoadScene("Next");
        _f.Frames(1);
        Assert.Null(_m.GetAssetBundle("mainapp/comm.unity3d"));
    }

    [Fact]
    public void The_callback_form_of_the_manifest_load_calls_back()
    {
        var called = false;
        _m.LoadAssetBundleManifest("mainapp/mainapp", () => called = true);
        // Checked without running a frame, so the callback has to come before the call returns.
        // The panel's dependencies are then known although no bundle was requested.
        Assert.True(called);
        Assert.Equal(["mainapp/comm.unity3d"], _m.GetDependBundles("mainapp/panel.unity3d"));
    }
}
