using System.Text.Json;
using System.Text.RegularExpressions;
using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Templates;
using Kite.Host.Shell;
using Kite.Lua;
using Kite.Tools.Building;
using Kite.Tools.Cli;
using Kite.Tools.Running;

namespace Kite.Tools.Checking;

/// <summary>
/// Finds what would fail at run time in a pack's sources, before it is packed: scripts that do not compile on
/// the Lua runtime the app uses, component types no template can make, and references to bundles or assets
/// the packs do not have, and particle descriptions the player would refuse. Each problem names the file and, where it can, the line.
/// </summary>
public static partial class PackChecker
{
    /// <summary>Checks one pack; <paramref name="others"/> are packs checked with it, whose bundles it may use.</summary>
    public static List<CheckProblem> Check(PackFolder pack, IReadOnlyList<PackFolder>? others = null)
    {
        var problems = new List<CheckProblem>();
        var bundles = ReadBundles(pack, problems);
        foreach (var other in others ?? [])
            if (other.Id != pack.Id)
                foreach (var (path, b) in ReadBundles(other, [])) bundles.TryAdd(path, b);
        CheckScripts(pack, bundles, problems);
        CheckTrees(pack, bundles, problems);
        CheckParticles(pack, bundles, problems);
        CheckArmatures(bundles, problems);
        // The builder's own checks (images, sprites, settings) once the rest is right, so no fault shows twice.
        var bundleRoot = Path.Combine(pack.Path, "bundles");
        if (problems.Count == 0 && Directory.Exists(bundleRoot))
        {
            var level = Log.MinimumLevel;
            Log.MinimumLevel = LogLevel.Warning; // no progress lines
            try { BundleBuilder.BuildTree(bundleRoot, pack.Id); }
            catch (ToolException ex) { problems.Add(new CheckProblem(pack.Path, null, ex.Message)); }
            finally { Log.MinimumLevel = level; }
        }
        return problems;
    }

    /// <summary>Every skeleton of the pack's bundles with its atlas, each problem as file:field.</summary>
    static void CheckArmatures(Dictionary<string, SourceBundle> bundles, List<CheckProblem> problems)
    {
        foreach (var b in bundles.Values)
            foreach (var a in BundleBuilder.Skeletons(b))
                try
                {
                    foreach (var p in BundleBuilder.ArmatureProblems(a, File.ReadAllBytes(a.SourceFile!), b))
                        problems.Add(new CheckProblem(p.Field.Length > 0 ? $"{p.File}:{p.Field}" : p.File, null, p.Problem));
                }
                catch (IOException ex) { problems.Add(new CheckProblem(a.SourceFile!, null, "cannot be read: " + ex.Message)); }
                catch (ToolException ex) { problems.Add(new CheckProblem(a.SourceFile!, null, ex.Message)); }
    }

    static Dictionary<string, SourceBundle> ReadBundles(PackFolder pack, List<CheckProblem> problems)
    {
        var result = new Dictionary<string, SourceBundle>(StringComparer.Ordinal);
        var root = Path.Combine(pack.Path, "bundles");
        if (!Directory.Exists(root)) return result;
        foreach (var descriptor in Directory.EnumerateFiles(root, SourceReader.DescriptorName, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var folder = Path.GetDirectoryName(descriptor)!;
            var rel = Path.GetRelativePath(root, folder).Replace('\\', '/');
            if (rel == ".") continue; // the builder says why
            var path = BundleFormat.NormalizePath(pack.Id + "/" + rel) + BundleFormat.Extension;
            try { result[path] = SourceReader.Read(folder, path); }
            catch (ToolException ex) { problems.Add(new CheckProblem(descriptor, null, StripFile(ex.Message, descriptor))); }
        }
        return result;
    }

    // ---- scripts ----

    [GeneratedRegex("""["']([A-Za-z0-9_][A-Za-z0-9_./-]*\.unity3d)["']""")]
    private static partial Regex BundleLiteral();

    static void CheckScripts(PackFolder pack, Dictionary<string, SourceBundle> bundles, List<CheckProblem> problems)
    {
        var root = Path.Combine(pack.Path, "lua");
        if (!Directory.Exists(root)) return;
        using var lua = new LuaState();
        foreach (var file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            byte[] code;
            try { code = File.ReadAllBytes(file); }
            catch (IOException ex) { problems.Add(new CheckProblem(file, null, "cannot be read: " + ex.Message)); continue; }
            if (!lua.TryCompile(code, "@" + rel, out var error))
            {
                var e = ScriptErrors.Parse("", error!);
                problems.Add(new CheckProblem(file, e.Line, e.Message));
                continue;
            }
            var lines = System.Text.Encoding.UTF8.GetString(code).Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                if (lines[i].TrimStart().StartsWith("--", StringComparison.Ordinal)) continue;
                foreach (Match m in BundleLiteral().Matches(lines[i]))
                {
                    var target = BundleFormat.NormalizePath(m.Groups[1].Value);
                    if (MissingBundle(pack, target, bundles) is { } why) problems.Add(new CheckProblem(file, i + 1, why));
                }
            }
        }
    }

    /// <summary>Why a bundle path names nothing, or null when it is there or lies outside what can be checked
    /// (script bundles; bundles of another pack that is not checked with this one: the main app's, which the main
    /// app installs, or a sub app's that the home downloads).</summary>
    static string? MissingBundle(PackFolder pack, string target, Dictionary<string, SourceBundle> bundles)
    {
        if (bundles.ContainsKey(target) || target.StartsWith("lua/", StringComparison.Ordinal)) return null;
        if (target == BundleBuilder.SharedCommonBundle) return null;
        var ownFolder = pack.Id + "/";
        var slash = target.IndexOf('/');
        if (slash > 0 && !target.StartsWith(ownFolder, StringComparison.Ordinal))
        {
            var otherFolder = target[..(slash + 1)];
            if (!bundles.Keys.Any(k => k.StartsWith(otherFolder, StringComparison.Ordinal))) return null;
        }
        var near = bundles.Keys.Where(k => k.StartsWith(ownFolder, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        return $"bundle '{target}' is not in the pack" + (near.Count > 0 ? $" (it has {string.Join(", ", near)})" : " (it has no bundles)");
    }

    // ---- templates and scenes ----

    static void CheckTrees(PackFolder pack, Dictionary<string, SourceBundle> bundles, List<CheckProblem> problems)
    {
        var known = KnownComponentNames();
        foreach (var (path, bundle) in bundles)
        {
            if (!path.StartsWith(pack.Id + "/", StringComparison.Ordinal)) continue;
            foreach (var asset in bundle.Assets)
            {
                if (asset.Kind is not (AssetKinds.Template or AssetKinds.Scene) || asset.SourceFile is null) continue;
                byte[] data;
                try { data = File.ReadAllBytes(asset.SourceFile); }
                catch (IOException ex) { problems.Add(new CheckProblem(asset.SourceFile, null, "cannot be read: " + ex.Message)); continue; }
                List<TemplateScan.ComponentUse> components;
                List<TemplateScan.AssetUse> uses;
                try { (components, uses) = TemplateScan.Scan(data); }
                catch (JsonException ex)
                {
                    problems.Add(new CheckProblem(asset.SourceFile, (int?)(ex.LineNumber + 1), "not valid JSON: " + ex.Message.Split(" Path:")[0]));
                    continue;
                }
                foreach (var c in components)
                    if (ComponentTypes.Resolve(c.Type) is null)
                        problems.Add(new CheckProblem(asset.SourceFile, c.Line, $"unknown component type '{c.Type}'{Suggest(c.Type, known)}"));
                foreach (var u in uses)
                {
                    var target = u.Bundle is null ? path : BundleFormat.NormalizePath(u.Bundle);
                    if (!bundles.TryGetValue(target, out var other))
                    {
                        if (MissingBundle(pack, target, bundles) is { } why) problems.Add(new CheckProblem(asset.SourceFile, u.Line, $"asset '{u.Asset}': {why}"));
                        continue;
                    }
                    if (!other.Assets.Any(a => string.Equals(a.Name, u.Asset, StringComparison.OrdinalIgnoreCase)))
                        problems.Add(new CheckProblem(asset.SourceFile, u.Line, $"bundle '{target}' has no asset named '{u.Asset}'{Suggest(u.Asset, other.Assets.Select(a => a.Name))}"));
                }
            }
        }
    }

    static List<string> KnownComponentNames()
    {
        Kite.Host.Script.LuaManager.RegisterComponentTypes();
        return [.. AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a == typeof(Component).Assembly || a.GetName().Name == "Kite.Host")
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t.IsPublic)
            .Select(t => t.Name).Distinct()];
    }

    /// <summary>" (did you mean 'X'?)" for the closest of the names, when one is close.</summary>
    static string Suggest(string wrong, IEnumerable<string> names)
    {
        var best = names.Select(n => (n, d: Distance(wrong.ToLowerInvariant(), n.ToLowerInvariant()))).OrderBy(x => x.d).FirstOrDefault();
        return best.n is not null && best.d <= Math.Max(2, wrong.Length / 4) ? $" (did you mean '{best.n}'?)" : "";
    }

    static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) prev[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (var j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    static string StripFile(string message, string file) =>
        message.StartsWith(file, StringComparison.Ordinal) ? message[file.Length..].TrimStart(':', ' ') : message;
}
