using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Runtime;
using Kite.Engine.Scenes;
using Kite.Engine.Templates;

namespace Kite.Tools.Tests;

public sealed class Holder : Behaviour
{
    public TextAsset? Text;
    public TextAsset? Own;
    public GameObject? Child;
    public string AwakeText { get; private set; } = "";

    protected override void Awake() => AwakeText = Text?.Text ?? "(none)";
}

public sealed class BundleRoundTripTests : IDisposable
{
    readonly TempTree _t = new();
    readonly EngineRuntime _rt = new();

    public BundleRoundTripTests() => ComponentTypes.Register(typeof(Holder));

    public void Dispose()
    {
        _rt.Dispose();
        _t.Dispose();
    }

    string Build()
    {
        SamplePack.WriteBundles(_t, "src/mainapp");
        var r = KiteCli.Run("bundle", _t["src"], _t["out"]);
        Assert.True(r.Code == 0, r.Err);
        return _t["out"];
    }

    [Fact]
    public void Bundle_writes_lower_cased_bundles_and_the_folder_manifest()
    {
        var outDir = Build();

        var files = Directory.EnumerateFiles(outDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(outDir, f).Replace('\\', '/')).Order().ToArray();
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
        foreach (var dep in manifest.GetAllDependencies("home.unity3d"))
            Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(outDir, "mainapp", dep)));
        var home = AssetBundle.LoadFromFile(Path.Combine(outDir, "mainapp/home.unity3d"))!;
        var comm = AssetBundle.GetLoaded("mainapp/comm.unity3d")!;

        Assert.Equal("hello from comm", comm.LoadAsset<TextAsset>("greeting")!.Text);
        Assert.Equal("hello from comm"u8.ToArray(), comm.LoadAsset<TextAsset>("blob")!.Bytes);
        var sheet = comm.GetEntry("sheet")!;
        Assert.Equal(("texture", "point"), (sheet.Kind, sheet.GetString("filter")));
        Assert.Equal(PngEncoder.Encode(new PixelImage(64, 32, Filled(64, 32))), sheet.Bytes.ToArray());
        Assert.Equal([32f, 0f, 32f, 32f], comm.GetEntry("right")!.GetFloats("rect")!);
        Assert.Equal("sheet", comm.GetEntry("left")!.GetString("texture"));

        var panel = home.LoadAsset<ObjectTemplate>("Panel")!.Instantiate();
        var holder = panel.GetComponent<Holder>()!;
        Assert.Equal("hello from comm", holder.AwakeText);
        Assert.Same(comm.LoadAsset<TextAsset>("greeting"), holder.Text);
        Assert.Equal("home notes", holder.Own!.Text);
        Assert.Same(panel.Transform.GetChild(0).GameObject, holder.Child);

        Assert.True(SceneManager.LoadScene("HomeScene"));
        _rt.Step();
        var root = SceneManager.GetActiveScene().GetRootGameObjects().Single();
        Assert.Equal("hello from comm", root.GetComponent<Holder>()!.AwakeText);
    }

    static byte[] Filled(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 3] = 255; }
        return px;
    }
}
