using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kite.Engine.Core;

namespace Kite.Engine.Assets;

/// <summary>
/// The manifest of one folder of bundles: the bundle file names of the folder and, for each, the bundles of the
/// same folder it depends on. Read from the folder's manifest bundle under <see cref="BundleFormat.ManifestAssetName"/>.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    readonly SortedDictionary<string, string[]> _direct;

    /// <summary>A manifest of these bundles and the bundles each needs.</summary>
    public AssetBundleManifest(IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies) : base(BundleFormat.ManifestAssetName)
    {
        _direct = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (k, v) in directDependencies)
            _direct[BundleFormat.NormalizePath(k)] = v.Select(BundleFormat.NormalizePath).Distinct().Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The names of every bundle the manifest lists.</summary>
    public string[] GetAllAssetBundles() => _direct.Keys.ToArray();

    /// <summary>The bundles that bundle needs loaded first.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _direct.TryGetValue(BundleFormat.NormalizePath(bundleName), out var d) ? (string[])d.Clone() : [];

    /// <summary>Every bundle the named one needs, directly or through others, dependencies before dependents.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var start = BundleFormat.NormalizePath(bundleName);
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { start };
        void Visit(string name)
        {
            if (!_direct.TryGetValue(name, out var deps)) return;
            foreach (var d in deps)
            {
                if (!seen.Add(d)) continue; // a cycle or a shared dependency: list it once
                Visit(d);
                result.Add(d);
            }
        }
        Visit(start);
        return result.ToArray();
    }

    /// <summary>The manifest as JSON text.</summary>
    public byte[] ToJsonBytes()
    {
        var bundles = new JsonObject();
        foreach (var (k, v) in _direct)
            bundles[k] = new JsonObject { ["dependencies"] = new JsonArray(v.Select(x => (JsonNode)x!).ToArray()) };
        var root = new JsonObject { ["bundles"] = bundles };
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    public static AssetBundleManifest Parse(ReadOnlySpan<byte> json, string source)
    {
        try
        {
            using var doc = StrictJson.Parse(json.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
                throw new BundleException(source, "manifest has no 'bundles' object");
            var map = new Dictionary<string, IReadOnlyList<string>>();
            foreach (var b in bundles.EnumerateObject())
            {
                if (b.Value.ValueKind != JsonValueKind.Object) throw new BundleException(source, $"manifest entry '{b.Name}' is not a JSON object");
                var deps = new List<string>();
                if (b.Value.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Array)
                    foreach (var x in d.EnumerateArray())
                        if (x.ValueKind == JsonValueKind.String) deps.Add(x.GetString()!);
                map[b.Name] = deps;
            }
            return new AssetBundleManifest(map);
        }
        catch (JsonException ex)
        {
            throw new BundleException(source, $"manifest is not valid JSON ({ex.Message})", ex);
        }
    }
}
