using System.Text.Json.Nodes;
using Kite.Tools.Building;

namespace Kite.Host.Tests.Resources;

/// <summary>Writes bundle sources (text assets, templates that reference other bundles) and builds them with the content tool.</summary>
public sealed class BundleTree
{
    readonly string _src;

    public BundleTree(string root) => _src = Path.Combine(root, "bundle-src-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>A bundle folder ("mainapp/comm") holding one text asset per name, and templates referencing
    /// text assets of other bundles ("ch_001/comm.unity3d:hello").</summary>
    public BundleTree Bundle(string folder, string[] texts, params string[] references)
    {
        var dir = Path.Combine(_src, folder);
        Directory.CreateDirectory(dir);
        var assets = new JsonArray();
        foreach (var t in texts)
        {
            File.WriteAllText(Path.Combine(dir, t + ".txt"), "text of " + t);
            assets.Add(new JsonObject { ["name"] = t, ["kind"] = "text", ["file"] = t + ".txt" });
        }
        for (var i = 0; i < references.Length; i++)
        {
            var (bundle, asset) = (references[i].Split(':')[0], references[i].Split(':')[1]);
            var template = new JsonObject
            {
                ["name"] = "Uses" + i,
                ["components"] = new JsonArray(),
                ["fields"] = new JsonObject(),
                ["children"] = new JsonArray(),
                ["ref"] = new JsonObject { ["asset"] = asset, ["bundle"] = bundle },
            };
            File.WriteAllText(Path.Combine(dir, $"uses{i}.template.json"), template.ToJsonString());
            assets.Add(new JsonObject { ["name"] = "Uses" + i, ["kind"] = "template", ["file"] = $"uses{i}.template.json" });
        }
        File.WriteAllText(Path.Combine(dir, "assets.json"), new JsonObject { ["assets"] = assets }.ToJsonString());
        return this;
    }

    /// <summary>Builds every bundle and writes them under <paramref name="outDir"/>.</summary>
    public void BuildInto(string outDir)
    {
        foreach (var (path, bytes) in BundleBuilder.BuildTree(_src))
        {
            var file = Path.Combine(outDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
    }
}
