using Kite.Engine.Assets;

namespace Kite.Host.Update;

/// <summary>One usable line of a remote index: the relative path, its digest and where it goes under P.</summary>
public readonly record struct FileIndexEntry(string Path, string Md5, string LocalPath);

/// <summary>
/// The updater's view of pack indexes (<see cref="PackIndex"/>). The local index only tells which installed files
/// may be trusted, so it is read leniently; a remote index is applied to the file system, so a path that would
/// leave P or a digest that is not 32 hexadecimal digits makes the whole index unusable.
/// </summary>
public static class FileIndex
{
    /// <summary>path → digest of the lines longer than 2 characters that hold a "|".</summary>
    public static Dictionary<string, string> ReadLocal(string file)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(file)) return map;
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return map; }
        foreach (var line in PackIndex.Parse(text, file, IndexStrictness.Lenient)) map[line.Path] = line.Md5;
        return map;
    }

    /// <summary>
    /// The entries of a remote index, or null with <paramref name="error"/> set when one line cannot be applied
    /// safely. Lines shorter than 3 characters and lines without "|" are skipped.
    /// </summary>
    public static List<FileIndexEntry>? ParseRemote(string text, string root, out string? error)
    {
        error = null;
        List<PackIndexLine> lines;
        try { lines = PackIndex.Parse(text, "index", IndexStrictness.SkipUnsplit); }
        catch (BundleException ex)
        {
            error = ex.Problem;
            return null;
        }
        var result = new List<FileIndexEntry>(lines.Count);
        foreach (var line in lines)
        {
            var local = SafePath.Combine(root, line.Path);
            if (local is null)
            {
                error = $"'{line.Path}' is not a path inside the data directory";
                return null;
            }
            result.Add(new FileIndexEntry(line.Path, line.Md5, local));
        }
        return result;
    }
}
