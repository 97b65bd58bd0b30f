/*
 * Packs the repository's own main-app content, unpacks the archives into a temporary folder and
 * loads them through an EngineRuntime as installed content. The bundles named by the manifest are
 * loaded first, because the later lookups use AssetBundle.GetLoaded, which needs them loaded. The
 * checks go on to shared assets, templates, a scene and a script, and end with the captured log,
 * which must hold no unexpected warning about this pack.
 */
using System.IO.Compression;
using Kite.Engine.Assets;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;
using Kite.Engine.Scenes;
using Kite.Engine.Templates;
using Kite.Engine.UI;

namespace Kite.Tools.Tests;

/// <summary>The repository's sample main-app pack builds, and everything in it loads without a complaint.</summary>
public sealed class SampleContentTests : IDisposable
{
    readonly TempTree _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Climbs from the test binaries to the first folder holding Kite.sln, so the test does not
    /// depend on the working directory.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kite.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_sample_main_app_pack_builds_and_loads_cleanly()
    {
        var r = KiteCli.Run("pack", Path.Combine(RepoRoot(), "content", "mainapp"), "--id", "mainapp", _t["out"]);
        Assert.True(r.Code == 0, r.Err);
        var installed = _t["installed"];
        foreach (var zip in new[] { "lua.zip", "mainapp.zip", "mainappraw.zip" }) ZipFile.ExtractToDirectory(Path.Combine(_t["out"], zip), installed);

        // Installed as on a phone: the packs in the persistent data directory.
        using var rt = new EngineRuntime(new EngineOptions { Platform = PlatformOptions.InDirectory(_t.Root) with { PersistentDataPath = installed } });
        // Capturing starts before the first bundle is loaded, so complaints made while loading are
        // kept for the check at the end.
        using var log = Log.Capture();
        var manifest = AssetBundle.LoadFromFile(Path.Combine(installed, "mainapp/mainapp"))!.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!;
        foreach (var name in manifest.GetAllAssetBundles())
            Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(installed, "mainapp", name)));

        var comm = AssetBundle.GetLoaded("mainapp/mainapp_comm.unity3d")!;
        // Distinct leaves one texture only if the three buttons share it, that is, if they were
        // packed into one picture.
        Assert.Single(new[] { "button_green", "button_orange", "button_red" }.Select(n => comm.LoadAsset<Sprite>(n)!.Texture).Distinct());
        var zh = comm.LoadAsset<Font>("zh")!;
        Assert.NotNull(AssetBundle.GetLoaded("mainapp/mainapp_bgm_launch.unity3d")!.LoadAsset<Kite.Engine.Audio.AudioClip>("Launch"));

        var launch = AssetBundle.GetLoaded("mainapp/mainapp_launchpage_assets.unity3d")!.LoadAsset<ObjectTemplate>("Launch")!.Instantiate();
        // The template and the font are in different bundles: each text must refer to the very
        // font object loaded from the common bundle, not to a second copy.
        Assert.All(launch.GetComponentsInChildren<Text>(), t => Assert.Same(zh, t.Font));
        var loading = AssetBundle.GetLoaded("mainapp/mainapp_loadingpage_assets.unity3d")!.LoadAsset<ObjectTemplate>("LoadingCanvas")!.Instantiate();
        Assert.Equal(["Block", "Progress", "Script"], loading.Transform.Children.Select(c => c.GameObject.Name));
        // Child 2 is "Script", by the order just checked; it must start switched off.
        Assert.False(loading.Transform.GetChild(2).GameObject.ActiveSelf);
        Assert.All(["Progress/Kite", "Progress/BarBack", "Progress/BarFill"], path => Assert.NotNull(loading.Transform.Find(path)!.GameObject.GetComponent<Image>()!.Sprite));
        var home = AssetBundle.GetLoaded("mainapp/mainapp_home.unity3d")!;
        var panel = home.LoadAsset<ObjectTemplate>("HomePanel")!.Instantiate();
        Assert.Same(home.LoadAsset<Sprite>("sprite_home_logo"), panel.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!.Sprite);

        Assert.True(SceneManager.LoadScene("MainApp_MainPage"));
        // The active scene is looked at after a step of the runtime, not straight after the
        // request to load it.
        rt.Step();
        Assert.Equal("MainApp_MainPage", SceneManager.GetActiveScene().Name);

        // Loaded by its path, as it lies in the lua folder and not in the mainapp folder whose
        // bundles the loop above loaded.
        var scripts = AssetBundle.LoadFromFile(Path.Combine(installed, "lua/lua_comm.unity3d"))!;
        Assert.Contains("function", scripts.LoadAsset<TextAsset>("Main.lua.bytes")!.Text);
        // The log is process-wide: keep to lines about this pack's own assets. The launch and loading screens carry
        // the host's components, which only the host knows (its tests load these templates with them).
        string[] hostComponents = ["unknown component type 'MainAppLaunchController'", "unknown component type 'LuaManager'", "unknown component type 'LuaBehaviour'"];
        // An entry counts if it is a warning or worse and names one of this pack's bundles; the
        // expected messages about host components are then dropped by their text. An unknown
        // component of another name still fails the test.
        var problems = log.Entries.Where(e => e.Level >= LogLevel.Warning && (e.Message.Contains("mainapp_") || e.Message.Contains("lua_comm")))
            .Select(e => e.Message).Where(m => !hostComponents.Any(m.Contains)).ToList();
        Assert.Empty(problems);
    }
}
