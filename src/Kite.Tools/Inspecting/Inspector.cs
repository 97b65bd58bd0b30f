using System.Text;
using Kite.Engine.Assets;
using Kite.Tools.Cli;

namespace Kite.Tools.Inspecting;

/// <summary>Describes a bundle, manifest bundle, pack archive, index or digest file, or says what is wrong with it.</summary>
public static class Inspector
{
    public static string Describe(string file)
    {
        if (!File.Exists(file)) throw new ToolException($"{file}: no such file");
        var data = File.ReadAllBytes(file);
        if (data.Length == 0) throw new ToolException($"{file}: file is empty");
        var sb = new StringBuilder();
        if (data.AsSpan().StartsWith("PK"u8)) DescribeZip(file, data, sb);
        else DescribeText(file, Encoding.UTF8.GetString(data), sb);
        return sb.ToString();
    }

    static void DescribeZip(string file, byte[] data, StringBuilder sb)
    {
        SortedDictionary<string, byte[]> entries;
        using (var ms = new MemoryStream(data))
        {
            try { entries = DeterministicZip.ReadAll(ms, file); }
            catch (BundleException ex) { throw new ToolException(ex.Message); }
        }
        if (!entries.ContainsKey(BundleFormat.TableEntry))
        {
            sb.AppendLine($"{file}: archive, {entries.Count} files, md5 {PackIndex.Md5Hex(data)}, {data.Length} bytes");
            foreach (var (name, bytes) in entries) sb.AppendLine($"  {name}|{PackIndex.Md5Hex(bytes)}  {bytes.Length} bytes");
            return;
        }
        AssetBundle bundle;
        try { bundle = AssetBundle.Read(data, file); }
        catch (BundleException ex) { throw new ToolException(ex.Message); }
        sb.AppendLine($"{file}: bundle '{bundle.Name}', {bundle.Entries.Count} assets");
        foreach (var e in bundle.Entries)
        {
            var meta = e.Meta.EnumerateObject().Any() ? "  " + System.Text.Json.JsonSerializer.Serialize(e.Meta) : "";
            sb.AppendLine($"  {e.Kind,-9} {e.Name}  {(e.File is null ? "(no file)" : $"{e.File}, {e.Bytes.Length} bytes")}{meta}");
            if (e.Kind == AssetKinds.Manifest)
            {
                AssetBundleManifest manifest;
                try { manifest = AssetBundleManifest.Parse(e.Bytes.Span, file + ":" + e.Name); }
                catch (BundleException ex) { throw new ToolException(ex.Message); }
                foreach (var b in manifest.GetAllAssetBundles())
                {
                    var deps = manifest.GetAllDependencies(b);
                    sb.AppendLine($"    {b} -> {(deps.Length == 0 ? "(none)" : string.Join(", ", deps))}");
                }
            }
        }
    }

    static void DescribeText(string file, string text, StringBuilder sb)
    {
        if (PackIndex.TryParseDigest(text, out var md5, out var size))
        {
            sb.AppendLine($"{file}: archive digest, md5 {md5}, {size} bytes");
            return;
        }
        List<PackIndexLine> lines;
        try { lines = PackIndex.Parse(text, file); }
        catch (BundleException ex) { throw new ToolException($"{ex.Message} (not a bundle, archive, index or digest file)"); }
        sb.AppendLine($"{file}: index, {lines.Count} files");
        foreach (var l in lines) sb.AppendLine($"  {l.Path}|{l.Md5}");
    }
}
