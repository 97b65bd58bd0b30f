/*
 * Writes bundles with the kite bundle command and reads them back with the engine, to check that
 * names, dependencies and assets survive the trip. BundleRoundTripTests packs the sample bundles
 * and loads them in an EngineRuntime whose packaged data folder is the tool's output folder, so
 * the runtime is set up before any bundle is built. Holder is the component that the sample
 * template and scene fill, and shows whether references arrive in time. BundleLayoutTests needs no
 * runtime: it reads the folder manifests from bytes and checks where bundles land and which
 * dependencies they list.
 */
using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Audio;
using Kite.Engine.Graphics;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;
using Kite.Engine.Scenes;
using Kite.Engine.Templates;

namespace Kite.Tools.Tests;

public sealed class Holder : Behaviour
{
    /// <summary>
    /// The fields cover the kinds of reference a template can hold: Text and Icon come from the
    /// comm bundle, Own from the template's own bundle, and Child from inside the template.
    /// </summary>
    public TextAsset? Text;
    public TextAsset? Own;
    public GameObject? Child;
    public Sprite? Icon;
    public string AwakeText { get; private set; } = "";

    /// <summary>
    /// Copies the text during Awake, so "(none)" would mean that the fields were filled only after
    /// the component woke.
    /// </summary>
    protected override void Awake() => AwakeText = Text?.Text ?? "(none)";
}

public sealed class BundleRoundTripTests : IDisposable
{
    readonly TempTree _t = new();
    readonly EngineRuntime _rt;

    public BundleRoundTripTests()
    {
        // The bundles the tool writes are the app's packaged data, the only place (with its own folders) it reads from.
        _rt = new EngineRuntime(new EngineOptions { Platform = PlatformOptions.InDirectory(_t.Root) with { StreamingAssetsPath = _t["out"] } });
        // Templates and scenes name components by type, so this test class has to be registered
        // before one that uses it is loaded.
        ComponentTypes.Register(typeof(Holder));
    }

    public void Dispose()
    {
        _rt.Dispose();
        _t.Dispose();
    }

    string Build()
    {
        // The sources lie one level below the folder given to the tool, which makes mainapp a
        // folder of the output with a manifest of its own.
        SamplePack.WriteBundles(_t, "src/mainapp");
        var r = KiteCli.Run("bundle", _t["src"], _t["out"]);
        Assert.True(r.Code == 0, r.Err);
        return _t["out"];
    }

    [Fact]
    public void Bundle_writes_lower_cased_bundles_and_the_folder_manifest()
    {
        var outDir = Build();

        // Forward slashes and sorting make the list the same on each platform, whatever order the
        // files are enumerated in.
        var files = Directory.EnumerateFiles(outDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(outDir, f).Replace('\\', '/')).Order().ToArray();
        // The manifest bundle is named after its folder and has no extension, hence
        // mainapp/mainapp.
        Assert.Equal(["mainapp/comm.unity3d", "mainapp/home.unity3d", "mainapp/mainapp"], files);

        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(outDir, "mainapp/mainapp"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!;
        Assert.Equal(["comm.unity3d", "home.unity3d"], manifest.GetAllAssetBundles());
        Assert.Equal(["comm.unity3d"], manifest.GetAllDependencies("home.unity3d"));
        Assert.Empty(manifest.GetAllDependencies("comm.unity3d"));
    }

    [Fact]
    public void The_engine_loads_every_kind_and_a_template_reaches_into_its_dependency()
    {
        var outDir = Build();
        var manifest = AssetBundle.Read(File.ReadAllBytes(Path.Combine(outDir, "mainapp/mainapp")), "mainapp/mainapp")
            .LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!;
        // Dependencies are loaded first, so that comm is there when the template in home asks for
        // its assets.
        foreach (var dep in manifest.GetAllDependencies("home.unity3d"))
            Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(outDir, "mainapp", dep)));
        var home = AssetBundle.LoadFromFile(Path.Combine(outDir, "mainapp/home.unity3d"))!;
        // Loaded above by full path, but found here by its path relative to the packaged data
        // folder.
        var comm = AssetBundle.GetLoaded("mainapp/comm.unity3d")!;

        Assert.Equal("hello from comm", comm.LoadAsset<TextAsset>("greeting")!.Text);
        Assert.Equal("hello from comm"u8.ToArray(), comm.LoadAsset<TextAsset>("blob")!.Bytes);
        var sheet = comm.LoadAsset<Texture2D>("sheet")!;
        Assert.Equal((64, 32, FilterMode.Point), (sheet.Width, sheet.Height, sheet.FilterMode));
        // The sheet is 64 wide and the right sprite starts at x = 32, so x = 40 lies in the right
        // half, which is red.
        Assert.Equal(new Kite.Engine.Mathematics.Color(1, 0, 0, 1), sheet.GetPixel(40, 10));
        var left = comm.LoadAsset<Sprite>("left")!;
        var right = comm.LoadAsset<Sprite>("right")!;
        // Same rather than Equal: both sprites must share the one loaded texture and not hold
        // copies.
        Assert.Same(sheet, left.Texture);
        Assert.Same(sheet, right.Texture);
        Assert.Equal((32f, 0f, 32f, 32f), (right.Rect.X, right.Rect.Y, right.Rect.Width, right.Rect.Height));
        Assert.Equal(100f, right.PixelsPerUnit);
        Assert.Equal(8000, comm.LoadAsset<AudioClip>("beep")!.Frequency);
        var material = comm.LoadAsset<Material>("plain")!;
        Assert.Same(sheet, material.MainTexture);
        Assert.Equal(0.25f, material.GetFloat("_Cutoff"));
        Assert.Equal(1f, material.Color.G);
        var tint = comm.LoadAsset<Shader>("tint")!;
        Assert.True(tint.HasProperty("_Tint"));
        Assert.Equal((BlendFactor.One, BlendFactor.Zero), (tint.SrcBlend, tint.DstBlend));
        var tinted = comm.LoadAsset<Material>("tinted")!;
        Assert.Same(tint, tinted.Shader);
        Assert.Equal(1f, tinted.GetColor("_Tint").B);

        var panel = home.LoadAsset<ObjectTemplate>("Panel")!.Instantiate();
        var holder = panel.GetComponent<Holder>()!;
        Assert.Equal("hello from comm", holder.AwakeText);
        Assert.Same(comm.LoadAsset<TextAsset>("greeting"), holder.Text);
        Assert.Equal("home notes", holder.Own!.Text);
        // The reference must point to the child of this instance, not to an object of the template
        // it was made from.
        Assert.Same(panel.Transform.GetChild(0).GameObject, holder.Child);
        Assert.Same(right, holder.Icon);

        Assert.True(SceneManager.LoadScene("HomeScene"));
        // The scene's objects are read after one step, whereas the template's component had
        // already woken when Instantiate returned.
        _rt.Step();
        var root = SceneManager.GetActiveScene().GetRootGameObjects().Single();
        Assert.Equal("hello from comm", root.GetComponent<Holder>()!.AwakeText);
    }

    [Fact]
    public void Unloading_with_objects_destroys_the_textures_and_sprites_it_made()
    {
        var outDir = Build();
        var comm = AssetBundle.LoadFromFile(Path.Combine(outDir, "mainapp/comm.unity3d"))!;
        // Both assets are loaded before the unload, as only objects already made can be destroyed
        // by it.
        var sheet = comm.LoadAsset<Texture2D>("sheet")!;
        var left = comm.LoadAsset<Sprite>("left")!;

        comm.Unload(unloadAllLoadedObjects: true);

        Assert.True(sheet.IsDestroyed);
        Assert.True(left.IsDestroyed);
    }
}

public sealed class BundleLayoutTests : IDisposable
{
    readonly TempTree _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Reads from bytes, so it works on any path without a runtime or its packaged data folder.
    /// </summary>
    static AssetBundleManifest Manifest(string file) =>
        AssetBundle.Read(File.ReadAllBytes(file), file).LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!;

    [Fact]
    public void Bundles_at_the_root_get_the_root_manifest_and_paths_are_lower_cased()
    {
        // UI lies directly under the source folder, so its bundle lands at the output root, where
        // the manifest bundle is called StreamingAssets.
        _t.Write("src/UI/Labels.txt", "x");
        _t.Write("src/UI/assets.json", "{}");

        Assert.Equal(0, KiteCli.Run("bundle", _t["src"], _t["out"]).Code);

        Assert.True(File.Exists(_t["out/ui.unity3d"]));
        // Compares exact spelling, which File.Exists does not do on a file system that ignores
        // case.
        Assert.Equal(["ui.unity3d"], Manifest(_t["out/StreamingAssets"]).GetAllAssetBundles());
    }

    [Fact]
    public void A_sub_app_bundle_using_the_main_app_common_bundle_lists_comm_as_its_dependency()
    {
        // No mainapp folder is in the source, so the dependency can come only from the reference
        // in the template. It is listed without its folder: mainapp/comm.unity3d becomes
        // comm.unity3d.
        _t.Write("src/ch_003/Game/Level.template.json", """
            { "components": [ { "type": "Holder", "fields": { "text": { "asset": "title", "bundle": "mainapp/comm.unity3d" } } } ] }
            """);
        _t.Write("src/ch_003/Game/assets.json", "{}");

        var r = KiteCli.Run("bundle", _t["src"], _t["out"]);

        Assert.True(r.Code == 0, r.Err);
        Assert.Equal(["comm.unity3d"], Manifest(_t["out/ch_003/ch_003"]).GetAllDependencies("game.unity3d"));
    }
}
