/*
 * Gathers the faults of one pack's sources in a single list. Check reads the pack's bundles, adds
 * those of the other packs as a reference, and hands this knowledge to one method per concern,
 * each of which appends to the same list. A file that cannot be read or parsed is reported and
 * skipped, and the rest are still checked. The real bundle builder runs last, and only if nothing
 * worse than warnings has turned up.
 */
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
        // Filled by the reads of this pack and of the others alike, so that a reference into a
        // bundle with a broken descriptor is not reported as missing.
        var unreadable = new HashSet<string>(StringComparer.Ordinal);
        var bundles = ReadBundles(pack, problems, unreadable);
        var scripts = new ScriptModules(pack, others);
        // Problems of the other packs go into a list that is thrown away. TryAdd lets this pack's
        // own bundle win when two share a path.
        foreach (var other in others ?? [])
            if (other.Id != pack.Id)
                foreach (var (path, b) in ReadBundles(other, [], unreadable)) bundles.TryAdd(path, b);
        var known = new KnownContent(pack, bundles, unreadable, scripts)
        {
            IncludesMainApp = pack.Id == "mainapp" || (others ?? []).Any(o => o.Id == "mainapp"),
        };
        CheckScripts(pack, known, problems);
        CheckTrees(pack, known, problems);
        CheckSameNames(pack, bundles, problems);
        CheckParticles(pack, bundles, problems);
        CheckArmatures(bundles, problems);
        // The builder's own checks (images, sprites, settings) once the rest is right, so no fault shows twice.
        var bundleRoot = Path.Combine(pack.Path, "bundles");
        // The builder stops at its first ToolException, so this step adds at most one problem.
        // What it builds is not used.
        if (problems.All(p => p.IsWarning) && Directory.Exists(bundleRoot))
        {
            // The level is static and shared with other code, so it is put back even when the
            // build throws.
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
                    // The try sits inside the loop, so a skeleton that fails does not end the
                    // check of the next ones. The field is joined to the file name because no line
                    // number is known.
                    foreach (var p in BundleBuilder.ArmatureProblems(a, File.ReadAllBytes(a.SourceFile!), b))
                        problems.Add(new CheckProblem(p.Field.Length > 0 ? $"{p.File}:{p.Field}" : p.File, null, p.Problem));
                }
                catch (IOException ex) { problems.Add(new CheckProblem(a.SourceFile!, null, "cannot be read: " + ex.Message)); }
                catch (ToolException ex) { problems.Add(new CheckProblem(a.SourceFile!, null, ex.Message)); }
    }

    /// <summary>
    /// Finds bundles by their descriptors: one in "bundles/ui/shop" of pack "demo" stands for
    /// "demo/ui/shop" plus the bundle extension. A folder without a descriptor is not seen as a
    /// bundle. One that cannot be read goes into the unreadable set instead of the result.
    /// </summary>
    static Dictionary<string, SourceBundle> ReadBundles(PackFolder pack, List<CheckProblem> problems, HashSet<string> unreadable)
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
            catch (ToolException ex)
            {
                // The bundle is known to be there: what names it is not at fault, only the one thing said here.
                unreadable.Add(path);
                // CheckProblem prints the file itself, so the path is cut from the message. The
                // "assets[N]" left in it is what LineOf searches for.
                var message = StripFile(ex.Message, descriptor);
                problems.Add(new CheckProblem(descriptor, DescriptorLines.LineOf(descriptor, message), message));
            }
        }
        return result;
    }

    // ---- scripts ----

    [GeneratedRegex("""["']([A-Za-z0-9_][A-Za-z0-9_./-]*\.unity3d)["']""")]
    private static partial Regex BundleLiteral();

    /// <summary>
    /// Captures the equals signs, since Lua closes a long comment only with the same number of
    /// them.
    /// </summary>
    [GeneratedRegex(@"^--\[(=*)\[")]
    private static partial Regex BlockCommentStart();

    /// <summary>
    /// Compiles each script, then searches its text line by line for bundle names and other
    /// references. The search works on plain lines, not on parsed Lua, which is why comments have
    /// to be tracked by hand.
    /// </summary>
    static void CheckScripts(PackFolder pack, KnownContent known, List<CheckProblem> problems)
    {
        var bundles = known.Bundles;
        var root = Path.Combine(pack.Path, "lua");
        if (!Directory.Exists(root)) return;
        using var lua = new LuaState();
        foreach (var file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            byte[] code;
            try { code = File.ReadAllBytes(file); }
            catch (IOException ex) { problems.Add(new CheckProblem(file, null, "cannot be read: " + ex.Message)); continue; }
            // Lua takes a chunk name with a leading "@" as a file name and shows it so in its
            // errors. A script that does not compile is not searched for references.
            if (!lua.TryCompile(code, "@" + rel, out var error))
            {
                var e = ScriptErrors.Parse("", error!);
                problems.Add(new CheckProblem(file, e.Line, e.Message));
                continue;
            }
            var lines = System.Text.Encoding.UTF8.GetString(code).Split('\n');
            string? closer = null; // inside a block comment, what ends it
            for (var i = 0; i < lines.Length; i++)
            {
                var trimmed = lines[i].TrimStart();
                if (closer is not null)
                {
                    // The line that closes the comment is skipped as a whole, like the one that
                    // opens it.
                    if (trimmed.Contains(closer, StringComparison.Ordinal)) closer = null;
                    continue;
                }
                if (BlockCommentStart().Match(trimmed) is { Success: true } block)
                {
                    // "--[==[" is closed by "]==]". If that already stands later on the same line,
                    // closer stays null and the next line is read as code.
                    var end = "]" + block.Groups[1].Value + "]";
                    if (!trimmed[block.Length..].Contains(end, StringComparison.Ordinal)) closer = end;
                    continue;
                }
                if (trimmed.StartsWith("--", StringComparison.Ordinal)) continue;
                foreach (Match m in BundleLiteral().Matches(lines[i]))
                {
                    // Normalised in the same way as the dictionary's keys, so that the two can be
                    // compared.
                    var target = BundleFormat.NormalizePath(m.Groups[1].Value);
                    if (known.MissingBundle(target) is { } why) problems.Add(new CheckProblem(file, i + 1, why));
                }
                foreach (var why in ScriptReferences.Problems(lines[i], known))
                    problems.Add(new CheckProblem(file, i + 1, why));
            }
        }
    }

    // ---- templates and scenes ----

    static void CheckTrees(PackFolder pack, KnownContent known, List<CheckProblem> problems)
    {
        // The names serve only for suggestions, but the call also registers the script component
        // types, so it must stay ahead of ComponentTypes.Resolve.
        var names = KnownComponentNames();
        foreach (var (path, bundle) in known.Bundles)
        {
            // Bundles of other packs are here only to be referred to, not to be checked.
            if (!path.StartsWith(pack.Id + "/", StringComparison.Ordinal)) continue;
            foreach (var asset in bundle.Assets)
            {
                if (asset.Kind is not (AssetKinds.Template or AssetKinds.Scene) || asset.SourceFile is null) continue;
                var file = asset.SourceFile;
                byte[] data;
                try { data = File.ReadAllBytes(file); }
                catch (IOException ex) { problems.Add(new CheckProblem(file, null, "cannot be read: " + ex.Message)); continue; }
                TemplateScan.Result scan;
                try { scan = TemplateScan.Scan(data, asset.Kind == AssetKinds.Scene); }
                catch (JsonException ex)
                {
                    // JsonException counts lines from 0, hence the + 1; an unknown line stays
                    // null. The cut drops the path and position that the exception adds to its
                    // text.
                    problems.Add(new CheckProblem(file, (int?)(ex.LineNumber + 1), "not valid JSON: " + ex.Message.Split(" Path:")[0]));
                    continue;
                }
                foreach (var k in scan.UnknownKeys)
                    problems.Add(new CheckProblem(file, k.Line, $"{k.Where} has no key '{k.Name}'{Suggest(k.Name, k.Known)} (known: {string.Join(", ", k.Known)})"));
                foreach (var c in scan.Components)
                {
                    if (ComponentTypes.Resolve(c.Type) is not { } type)
                    {
                        // Without a type there is nothing to hold the fields against, so they are
                        // skipped and the mistake shows once.
                        problems.Add(new CheckProblem(file, c.Line, $"unknown component type '{c.Type}'{Suggest(c.Type, names)}"));
                        continue;
                    }
                    foreach (var f in c.Fields)
                    {
                        // An unknown field is reported as such; luaPath is looked up only on
                        // script-bound types and only when it holds some text.
                        if (MemberBinder.Find(type, f.Name) is null)
                            problems.Add(new CheckProblem(file, f.Line, $"{type.Name} has no field '{f.Name}'{Suggest(f.Name, MemberBinder.All(type).Select(m => m.Name))}"));
                        else if (ScriptBound(type) && f.Name.Equals("luaPath", StringComparison.OrdinalIgnoreCase)
                                 && f.Text is { Length: > 0 } script && known.Scripts.Missing(script) is { } why)
                            problems.Add(new CheckProblem(file, f.Line, "luaPath: " + why));
                    }
                }
                foreach (var u in scan.Assets)
                {
                    // A reference that names no bundle means the one this template or scene is in.
                    var target = u.Bundle is null ? path : BundleFormat.NormalizePath(u.Bundle);
                    if (!known.Bundles.TryGetValue(target, out var other))
                    {
                        // MissingBundle returns null where it cannot judge, such as for an
                        // unreadable bundle, and then nothing is reported.
                        if (known.MissingBundle(target) is { } why) problems.Add(new CheckProblem(file, u.Line, $"asset '{u.Asset}': {why}"));
                        continue;
                    }
                    // Case is ignored here, so "Logo" finds "logo".
                    if (!other.Assets.Any(a => string.Equals(a.Name, u.Asset, StringComparison.OrdinalIgnoreCase)))
                        problems.Add(new CheckProblem(file, u.Line, $"bundle '{target}' has no asset named '{u.Asset}'{Suggest(u.Asset, other.Assets.Select(a => a.Name))}"));
                }
            }
        }
    }

    /// <summary>
    /// IsAssignableFrom also holds for the two types themselves, not just for classes derived from
    /// them.
    /// </summary>
    static bool ScriptBound(Type t) =>
        typeof(Kite.Host.Script.LuaComponent).IsAssignableFrom(t) || typeof(Kite.Host.Script.LuaBehaviour).IsAssignableFrom(t);

    /// <summary>A texture and a sprite of one name: loading by name alone gives whichever the bundle lists first,
    /// and a script that wanted the other fails later, far from the cause.</summary>
    static void CheckSameNames(PackFolder pack, Dictionary<string, SourceBundle> bundles, List<CheckProblem> problems)
    {
        foreach (var (path, bundle) in bundles)
        {
            if (!path.StartsWith(pack.Id + "/", StringComparison.Ordinal)) continue;
            foreach (var sprite in bundle.Assets.Where(a => a.Kind == AssetKinds.Sprite))
            {
                // The pair counts even when the names differ in case: texture "Logo" and sprite
                // "logo" are reported, with the sprite as the one found, since its name matches
                // exactly.
                if (!bundle.Assets.Any(a => a.Kind == AssetKinds.Texture && string.Equals(a.Name, sprite.Name, StringComparison.OrdinalIgnoreCase))) continue;
                // As loading does: the same name exactly first, then in other case.
                var first = bundle.Assets.FirstOrDefault(a => a.Name == sprite.Name && a.Kind is AssetKinds.Texture or AssetKinds.Sprite)
                            ?? bundle.Assets.First(a => string.Equals(a.Name, sprite.Name, StringComparison.OrdinalIgnoreCase));
                var gives = first.Kind == AssetKinds.Texture ? "the texture" : "the sprite";
                var descriptor = Path.Combine(bundle.Folder, SourceReader.DescriptorName);
                // No file suffix is inferred as a sprite, so a sprite comes from a descriptor
                // entry and its DeclaredIn holds the "assets[N]" needed for the line.
                problems.Add(new CheckProblem(descriptor, DescriptorLines.LineOf(descriptor, sprite.DeclaredIn),
                    $"texture and sprite are both named '{sprite.Name}': LoadAsset(\"{sprite.Name}\") gives {gives}, the one listed first; " +
                    $"ask for the kind, LoadAsset(\"{sprite.Name}\", Engine.Sprite) or LoadAsset(\"{sprite.Name}\", Engine.Texture2D), or rename one", IsWarning: true));
            }
        }
    }

    /// <summary>
    /// Lists the public, concrete component classes by simple name. Registration runs first, as
    /// GetAssemblies returns only what is already loaded; Distinct merges equal names from
    /// different namespaces.
    /// </summary>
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
    internal static string Suggest(string wrong, IEnumerable<string> names)
    {
        // An empty list gives a default tuple whose name is null, and so no suggestion. Among
        // equally close names the first listed wins, because OrderBy is stable.
        var best = names.Select(n => (n, d: Distance(wrong.ToLowerInvariant(), n.ToLowerInvariant()))).OrderBy(x => x.d).FirstOrDefault();
        // Two edits are allowed for words of up to 11 letters, then a quarter of the length: 12
        // letters allow three. "Buton" is one edit from "Button" and gets the hint.
        return best.n is not null && best.d <= Math.Max(2, wrong.Length / 4) ? $" (did you mean '{best.n}'?)" : "";
    }

    /// <summary>
    /// Levenshtein distance: the fewest single-letter insertions, deletions and replacements that
    /// turn a into b. Two rows are enough, since each cell needs only the row above and the cell to
    /// its left.
    /// </summary>
    static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        // Row 0: making the first j letters of b out of nothing takes j insertions.
        for (var j = 0; j <= b.Length; j++) prev[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            // Turning the first i letters of a into nothing takes i deletions.
            cur[0] = i;
            for (var j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        // The swap has moved the finished row into prev. With an empty a the loop never runs and
        // row 0 gives b.Length.
        return prev[b.Length];
    }

    /// <summary>
    /// "x/assets.json: assets[0]: bad" becomes "assets[0]: bad"; a message that does not start with
    /// the path is returned whole.
    /// </summary>
    static string StripFile(string message, string file) =>
        message.StartsWith(file, StringComparison.Ordinal) ? message[file.Length..].TrimStart(':', ' ') : message;
}
