using System.Text.RegularExpressions;

namespace Kite.TestSupport;

/// <summary>
/// The fenced code blocks of a document under docs/, read so that tests run the examples exactly as printed. A block
/// is named by the line before it when that line ends with a backticked path and a colon ("`lua/UI/Panel.lua`:").
/// </summary>
public sealed partial class GuideExamples
{
    public sealed record Block(string Language, string? Path, string Text, int Line);

    public IReadOnlyList<Block> Blocks { get; }
    public string Document { get; }

    GuideExamples(string document, IReadOnlyList<Block> blocks) => (Document, Blocks) = (document, blocks);

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Kite.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Kite.sln not found above the test binaries");
    }

    /// <summary>Reads docs/<paramref name="name"/> of the repository.</summary>
    public static GuideExamples Read(string name)
    {
        var path = System.IO.Path.Combine(RepositoryRoot(), "docs", name);
        var lines = File.ReadAllLines(path);
        var blocks = new List<Block>();
        for (var i = 0; i < lines.Length; i++)
        {
            var open = Fence().Match(lines[i]);
            if (!open.Success) continue;
            var start = i;
            var body = new List<string>();
            for (i++; i < lines.Length && lines[i].TrimEnd() != "```"; i++) body.Add(lines[i]);
            if (i == lines.Length) throw new InvalidDataException($"{name}:{start + 1}: the code block is not closed");
            string? named = null;
            for (var j = start - 1; j >= 0; j--)
            {
                if (lines[j].Trim().Length == 0) continue;
                var label = Label().Match(lines[j]);
                if (label.Success) named = label.Groups[1].Value;
                break;
            }
            blocks.Add(new Block(open.Groups[1].Value, named, string.Join("\n", body) + "\n", start + 1));
        }
        return new GuideExamples(name, blocks);
    }

    /// <summary>The block named <paramref name="path"/>; fails the test when the document has none.</summary>
    public Block Named(string path) =>
        Blocks.SingleOrDefault(b => b.Path == path) ?? throw new InvalidDataException($"{Document}: no code block named `{path}`");

    /// <summary>The first block of that language after the named one: the output the document says it gives.</summary>
    public Block After(string path, string language)
    {
        var named = Named(path);
        return Blocks.FirstOrDefault(b => b.Line > named.Line && b.Language == language)
            ?? throw new InvalidDataException($"{Document}: no {language} block after `{path}`");
    }

    [GeneratedRegex(@"^```(\w*)\s*$")]
    private static partial Regex Fence();

    [GeneratedRegex(@"`([^`]+)`[^`]*:\s*$")]
    private static partial Regex Label();
}
