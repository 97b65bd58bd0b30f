using System.Text.RegularExpressions;
using Kite.Host.Script;

namespace Kite.Tools.Checking;

/// <summary>Names a script line takes on trust that fail only when the line runs: an engine class that scripts
/// cannot reach (a nil index at run time), and an asset loaded by a name no bundle of the packs has (nil).</summary>
internal static partial class ScriptReferences
{
    [GeneratedRegex("""("(?:\\.|[^"\\])*"|'(?:\\.|[^'\\])*')""")]
    private static partial Regex StringLiteral();

    [GeneratedRegex(@"(?<![\w.])Engine\.([A-Za-z_]\w*)")]
    private static partial Regex EngineClass();

    [GeneratedRegex("""[:.]LoadAsset\(\s*(["'])([^"'\\]+)\1\s*[,)]""")]
    private static partial Regex LoadAssetByName();

    static readonly Lazy<string[]> s_engineClasses = new(() =>
        [.. ExposedClasses.All.Select(e => e.Path).OfType<string>()
            .Where(p => p.StartsWith(ExposedClasses.EnginePrefix, StringComparison.Ordinal))
            .Select(p => p[ExposedClasses.EnginePrefix.Length..].Split('.')[0]).Distinct()]);

    public static IEnumerable<string> Problems(string line, KnownContent known)
    {
        var text = line[..CommentStart(line)];
        var code = StringLiteral().Replace(text, "\"\"");
        foreach (Match m in EngineClass().Matches(code))
        {
            var name = m.Groups[1].Value;
            if (!s_engineClasses.Value.Contains(name, StringComparer.Ordinal))
                yield return $"Engine.{name} is not a class scripts can reach{PackChecker.Suggest(name, s_engineClasses.Value)}";
        }
        // A name in none of the bundles is missing only when every bundle could be read and the main app, whose
        // bundles sub apps load from too, is checked here.
        if (!known.AllBundlesRead || !known.IncludesMainApp) yield break;
        foreach (Match m in LoadAssetByName().Matches(text))
        {
            var asset = m.Groups[2].Value;
            if (asset.EndsWith(".unity3d", StringComparison.OrdinalIgnoreCase) || known.HasAsset(asset)) continue;
            yield return $"LoadAsset(\"{asset}\"): no bundle of the pack has an asset of that name";
        }
    }

    // Where the line's comment starts, strings aside.
    static int CommentStart(string line)
    {
        var masked = StringLiteral().Replace(line, m => new string('x', m.Length));
        var i = masked.IndexOf("--", StringComparison.Ordinal);
        return i < 0 ? line.Length : i;
    }
}
