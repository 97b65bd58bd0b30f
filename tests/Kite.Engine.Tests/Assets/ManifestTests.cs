/*
 * Checks where the manifest for a bundle path lies and how dependencies are worked out from it.
 * `Sample` builds a small graph with a shared leaf, a name in mixed case and a loop of two
 * bundles. The closure test queries it directly, and the last test sends it through JSON and a
 * packed bundle and compares the result.
 */
using Kite.Engine.Assets;
using Kite.Engine.Runtime;
using static Kite.Engine.Tests.Assets.BundleFixtures;

namespace Kite.Engine.Tests.Assets;

public sealed class ManifestTests
{
    /// <summary>
    /// The manifest is named after its folder and lies in it; a path without a folder falls back to
    /// `StreamingAssets`. Leading and doubled slashes add no folder.
    /// </summary>
    [Theory]
    [InlineData("mainapp/comm.unity3d", "mainapp/mainapp")]
    [InlineData("subapp/abc/x.unity3d", "subapp/abc/abc")]
    [InlineData("x.unity3d", "StreamingAssets")]
    [InlineData("/x.unity3d", "StreamingAssets")]
    [InlineData("mainapp//comm.unity3d", "mainapp/mainapp")]
    public void Manifest_path_of_a_bundle_path(string bundle, string manifest) =>
        Assert.Equal(manifest, BundleFormat.ManifestPathOf(bundle));

    /// <summary>
    /// `Font.unity3d` is listed as a dependency but keyed as `font.unity3d`; both must meet as one
    /// lower-case name.
    /// </summary>
    static AssetBundleManifest Sample() => new(new Dictionary<string, IReadOnlyList<string>>
    {
        ["home.unity3d"] = ["ui.unity3d", "comm.unity3d"],
        ["ui.unity3d"] = ["comm.unity3d", "Font.unity3d"],
        ["comm.unity3d"] = [],
        ["font.unity3d"] = [],
        ["loop_a.unity3d"] = ["loop_b.unity3d"],
        ["loop_b.unity3d"] = ["loop_a.unity3d"],
    });

    [Theory]
    [InlineData("home.unity3d", "comm.unity3d,font.unity3d,ui.unity3d")]
    [InlineData("Home.unity3d", "comm.unity3d,font.unity3d,ui.unity3d")]
    [InlineData("ui.unity3d", "comm.unity3d,font.unity3d")]
    [InlineData("comm.unity3d", "")]
    [InlineData("unknown.unity3d", "")]
    [InlineData("loop_a.unity3d", "loop_b.unity3d")]
    public void All_dependencies_are_the_closure_dependencies_first(string bundle, string expected)
    {
        var all = Sample().GetAllDependencies(bundle);
        // Sorting compares membership only; the loop below checks the order.
        Assert.Equal(expected, string.Join(",", all.Order()));
        // Every bundle comes after the bundles it needs, so loading in order never misses one.
        var m = Sample();
        // The edge back to the queried bundle is skipped: for `loop_a` the result is just
        // `loop_b`, which in turn needs `loop_a`. A dependency absent from the array has index -1
        // and passes, so absence is caught by the comparison above.
        for (var i = 0; i < all.Length; i++)
            foreach (var d in m.GetDirectDependencies(all[i]))
                if (d != bundle.ToLowerInvariant()) Assert.True(Array.IndexOf(all, d) < i, $"{d} before {all[i]}");
    }

    [Fact]
    public void The_manifest_asset_of_a_folder_bundle_round_trips()
    {
        using var rt = new EngineRuntime();
        var json = System.Text.Encoding.UTF8.GetString(Sample().ToJsonBytes());
        var bundle = AssetBundle.LoadFromMemory(Bundle("mainapp/mainapp", new Asset(BundleFormat.ManifestAssetName, "manifest", "assets/m.json", json)))!;

        var manifest = bundle.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!;

        Assert.Equal(Sample().GetAllAssetBundles(), manifest.GetAllAssetBundles());
        Assert.Equal(["comm.unity3d", "font.unity3d"], manifest.GetDirectDependencies("ui.unity3d"));
    }
}
