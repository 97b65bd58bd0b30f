using System.Text;
using System.Text.RegularExpressions;
using Kite.Engine.Assets;
using Kite.Engine.Logging;
using Kite.Tools.Building;
using Kite.Tools.Checking;
using Kite.Tools.Cli;
using Kite.Tools.Running;

namespace Kite.Tools.Packing;

/// <summary>The three archives of a pack and its index, as written to the output folder.</summary>
public sealed record PackOutput(string Id, string ScriptArchive, string BundleArchive, string RawArchive, string Index);

/// <summary>
/// Builds a pack from its source folder: "lua/" (Lua sources) becomes the script archive of script bundles,
/// "bundles/" the asset-bundle archive (bundle paths under the pack id), "raw/" the raw archive (under id + "raw"),
/// and the index lists every file the three unpack to, with its MD5.
/// </summary>
public static partial class PackBuilder
{
    [GeneratedRegex("^[a-z0-9_]+$")]
    private static partial Regex IdPattern();

    [GeneratedRegex("^(mainapp|ch_[0-9]{3})$")]
    private static partial Regex KnownIdPattern();

    public static string ScriptArchiveName(string id) => id == "mainapp" ? "lua.zip" : id + "lua.zip";
    public static string BundleArchiveName(string id) => id + ".zip";
    public static string RawArchiveName(string id) => id + "raw.zip";
    public static string IndexName(string id) => id + ".txt";

    /// <summary>"mainapp" or "ch_" and three digits: the ids the app knows.</summary>
    public static bool IsKnownId(string id) => KnownIdPattern().IsMatch(id);

    public static void CheckId(string id)
    {
        if (!IdPattern().IsMatch(id)) throw new UsageException($"pack id '{id}' must be lower-case letters, digits and '_'");
        if (!IsKnownId(id)) Log.Warning($"pack id '{id}' is neither \"mainapp\" nor \"ch_\" and three digits");
    }

    /// <summary>Builds the pack; unless told not to, checks it first (<see cref="PackChecker"/>) and refuses a pack
    /// with problems, logging each.</summary>
    public static PackOutput Build(string source, string id, string outDir, bool check = true)
    {
        CheckId(id);
        if (!Directory.Exists(source)) throw new ToolException($"{source}: no such folder");
        if (check)
        {
            var problems = PackChecker.Check(new PackFolder(id, Path.GetFullPath(source)));
            foreach (var p in problems)
                if (p.IsWarning) Log.Warning(p.ToString());
                else Log.Error(p.ToString());
            var errors = problems.Count(p => !p.IsWarning);
            if (errors > 0) throw new ToolException($"{source}: {errors} problem(s) found; the pack was not written");
        }
        var scripts = ScriptBundleBuilder.Build(Path.Combine(source, "lua"));
        var bundlesRoot = Path.Combine(source, "bundles");
        var bundles = Directory.Exists(bundlesRoot) ? BundleBuilder.BuildTree(bundlesRoot, id) : new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var raw = ReadRaw(Path.Combine(source, "raw"), id + "raw");
        if (scripts.Count + bundles.Count + raw.Count == 0)
            throw new ToolException($"{source}: the pack has nothing in lua/, bundles/ or raw/");

        var index = new List<PackIndexLine>();
        foreach (var set in new[] { scripts, bundles, raw })
            foreach (var (path, data) in set) index.Add(new PackIndexLine(path, PackIndex.Md5Hex(data)));
        var duplicates = index.GroupBy(l => l.Path).FirstOrDefault(g => g.Count() > 1);
        if (duplicates is not null) throw new ToolException($"{source}: '{duplicates.Key}' would be unpacked from two archives");

        Directory.CreateDirectory(outDir);
        var output = new PackOutput(id, ScriptArchiveName(id), BundleArchiveName(id), RawArchiveName(id), IndexName(id));
        AtomicFile.Write(Path.Combine(outDir, output.ScriptArchive), DeterministicZip.Write(scripts), flushToDisk: false);
        AtomicFile.Write(Path.Combine(outDir, output.BundleArchive), DeterministicZip.Write(bundles), flushToDisk: false);
        AtomicFile.Write(Path.Combine(outDir, output.RawArchive), DeterministicZip.Write(raw), flushToDisk: false);
        AtomicFile.Write(Path.Combine(outDir, output.Index), Encoding.UTF8.GetBytes(PackIndex.Write(index)), flushToDisk: false);
        Log.Info($"pack {id}: {scripts.Count} script bundles, {bundles.Count} bundles, {raw.Count} raw files, {index.Count} index lines");
        return output;
    }

    static SortedDictionary<string, byte[]> ReadRaw(string rawRoot, string prefix)
    {
        var result = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(rawRoot)) return result;
        foreach (var file in Directory.EnumerateFiles(rawRoot, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(rawRoot, file).Replace('\\', '/');
            if (rel.Contains('|')) throw new ToolException($"{file}: '|' cannot appear in a pack path");
            try { result[prefix + "/" + rel] = File.ReadAllBytes(file); }
            catch (IOException ex) { throw new ToolException($"{file}: cannot be read ({ex.Message})"); }
        }
        return result;
    }

}
