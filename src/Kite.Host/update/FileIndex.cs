using Kite.Engine.Assets;
using Kite.Engine.Logging;

namespace Kite.Host.Update;

/// <summary>One usable line of a remote index: the relative path, its digest and where it goes under P.</summary>
public readonly record struct FileIndexEntry(string Path, string Md5, string LocalPath);

/// <summary>
/// The updater's view of pack indexes (<see cref="PackIndex"/>). The local index only tells which installed files
/// may be trusted, so it is read leniently; a remote index is applied to the file system, so a path that would
/// leave P, a file that is not the pack's own (<see cref="PackLayout"/>) or a digest that is not 32 hexadecimal
/// digits makes the whole index unusable.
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
    /// Deletes the files of pack <paramref name="pack"/> that its old index listed and its new one does not (and
    /// their waiting "_" copies), then the folders that leaves empty. Only the pack's own files under
    /// <paramref name="root"/> are touched, whatever the old index says; returns how many files went.
    /// </summary>
    public static int RemoveUnlisted(string root, string pack, IReadOnlyDictionary<string, string> old, IEnumerable<FileIndexEntry> current)
    {
        var removed = 0;
        foreach (var local in Unlisted(root, pack, old, current))
        {
            FileWrites.DeleteFile(local + "_");
            if (!File.Exists(local)) continue;
            FileWrites.DeleteFile(local);
            removed++;
            RemoveEmptyFolders(root, Path.GetDirectoryName(local));
        }
        return removed;
    }

    /// <summary>Full paths of the pack's own files that <paramref name="old"/> lists and <paramref name="current"/> does not.</summary>
    public static List<string> Unlisted(string root, string pack, IReadOnlyDictionary<string, string> old, IEnumerable<FileIndexEntry> current)
    {
        var keep = current.Select(e => e.LocalPath).ToHashSet(StringComparer.Ordinal);
        var result = new List<string>();
        foreach (var path in old.Keys)
        {
            var local = SafePath.Combine(root, path);
            if (local is null || keep.Contains(local)) continue;
            var name = SafePath.Relative(Path.GetRelativePath(root, local));
            if (name is not null && PackLayout.Owns(pack, name)) result.Add(local);
        }
        return result;
    }

    // Up to, never including, the pack's top folder ("ch_002raw") or the data directory.
    static void RemoveEmptyFolders(string root, string? folder)
    {
        var top = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        while (folder is not null && SafePath.IsInside(top, folder) && Path.GetDirectoryName(folder) is { } parent &&
               !string.Equals(Path.TrimEndingDirectorySeparator(parent), top, StringComparison.Ordinal))
        {
            try
            {
                if (Directory.EnumerateFileSystemEntries(folder).Any()) return;
                Directory.Delete(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
            folder = parent;
        }
    }

    /// <summary>
    /// The entries of pack <paramref name="pack"/>'s remote index, or null with <paramref name="error"/> set when
    /// one line cannot be applied safely or no line names a file. Lines shorter than 3 characters and lines
    /// without "|" are skipped.
    /// </summary>
    public static List<FileIndexEntry>? ParseRemote(string text, string root, string pack, out string? error)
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
                error = $"'{LogExcerpt.Of(line.Path)}' is not a path inside the data directory";
                return null;
            }
            var name = SafePath.Relative(Path.GetRelativePath(root, local));
            if (name is null || !PackLayout.Owns(pack, name))
            {
                error = $"'{LogExcerpt.Of(line.Path)}' is not a file of pack {pack}";
                return null;
            }
            result.Add(new FileIndexEntry(line.Path, line.Md5, local));
        }
        // An empty body or a page in its place (a captive portal's) applied as an index would drop every file.
        if (result.Count == 0)
        {
            error = "it lists no file of the pack (it begins '" + LogExcerpt.Of(text) + "')";
            return null;
        }
        return result;
    }
}
