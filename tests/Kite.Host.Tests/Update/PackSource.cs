using Kite.Engine.Assets;
using Kite.Tools.Packing;

namespace Kite.Host.Tests.Update;

/// <summary>Small packs built by the content tool: one script folder and a number of raw files.</summary>
public static class PackSource
{
    /// <summary>Builds pack <paramref name="id"/> into <paramref name="outDir"/>; <paramref name="salt"/> changes every file's content.</summary>
    public static PackOutput Build(string workDir, string id, string outDir, int rawFiles = 3, string salt = "v1", int changedFrom = 0, int bigFileBytes = 0)
    {
        var source = Path.Combine(workDir, "src-" + id + "-" + Guid.NewGuid().ToString("N")[..8]);
        var lua = Path.Combine(source, "lua", id);
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "main.lua"), $"-- {id} {salt}\nreturn {{ id = \"{id}\" }}\n");
        var bundle = Path.Combine(source, "bundles", id + "_comm");
        Directory.CreateDirectory(bundle);
        File.WriteAllText(Path.Combine(bundle, "hello.txt"), $"hello {id} {salt}");
        File.WriteAllText(Path.Combine(bundle, "assets.json"), """{ "assets": [ { "name": "hello", "kind": "text", "file": "hello.txt" } ] }""");
        var raw = Path.Combine(source, "raw", "data");
        Directory.CreateDirectory(raw);
        for (var i = 0; i < rawFiles; i++)
            File.WriteAllText(Path.Combine(raw, $"f{i:000}.txt"), $"{id} file {i} {(i >= changedFrom ? salt : "base")}\n");
        if (bigFileBytes > 0)
        {
            var noise = new byte[bigFileBytes];
            new Random(bigFileBytes).NextBytes(noise); // does not compress, so the archive is as big
            File.WriteAllBytes(Path.Combine(raw, "big.bin"), noise);
        }
        return PackBuilder.Build(source, id, outDir);
    }

    /// <summary>The index of a built pack, path to MD5.</summary>
    public static Dictionary<string, string> Index(string indexFile) =>
        PackIndex.Parse(File.ReadAllText(indexFile), indexFile).ToDictionary(l => l.Path, l => l.Md5);

    /// <summary>Paths of the index whose file under <paramref name="root"/> is missing or differs.</summary>
    public static List<string> Mismatches(string root, Dictionary<string, string> index) =>
        index.Where(p =>
        {
            var file = Path.Combine(root, p.Key);
            return !File.Exists(file) || PackIndex.Md5Hex(File.ReadAllBytes(file)) != p.Value;
        }).Select(p => p.Key).ToList();
}
