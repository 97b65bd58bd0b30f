namespace Kite.Host.Update;

/// <summary>One usable line of a remote index: the relative path, its digest and where it goes under P.</summary>
public readonly record struct FileIndexEntry(string Path, string Md5, string LocalPath);

/// <summary>
/// Reads pack indexes ("path|md5" lines). The local index only tells which installed files may be trusted, so its
/// odd lines are skipped; a remote index is applied to the file system, so a path that would leave P or a digest
/// that is not 32 hexadecimal digits makes the whole index unusable.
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
        foreach (var line in text.Split('\n'))
        {
            if (line.Length <= 2) continue;
            var bar = line.IndexOf('|');
            if (bar < 0) continue;
            map[line[..bar]] = line[(bar + 1)..].Trim();
        }
        return map;
    }

    /// <summary>
    /// The entries of a remote index, or null with <paramref name="error"/> set when one line cannot be applied
    /// safely. Lines shorter than 3 characters and lines without "|" are skipped.
    /// </summary>
    public static List<FileIndexEntry>? ParseRemote(string text, string root, out string? error)
    {
        error = null;
        var result = new List<FileIndexEntry>();
        var number = 0;
        foreach (var line in text.Split('\n'))
        {
            number++;
            if (line.Length < 3) continue;
            var bar = line.IndexOf('|');
            if (bar < 0) continue;
            var path = line[..bar];
            var md5 = line[(bar + 1)..].Trim();
            var relative = path.Trim();
            var local = IsRelative(relative) ? SafePath.Combine(root, relative) : null;
            if (local is null)
            {
                error = $"line {number}: '{relative}' is not a path inside the data directory";
                return null;
            }
            if (md5.Length != 32 || !md5.All(Uri.IsHexDigit))
            {
                error = $"line {number}: '{md5}' is not an MD5 digest";
                return null;
            }
            result.Add(new FileIndexEntry(path, md5.ToLowerInvariant(), local));
        }
        return result;
    }

    static bool IsRelative(string path) =>
        path.Length > 0 && !path.StartsWith('/') && !path.StartsWith('\\') && !path.Contains(':') && !System.IO.Path.IsPathRooted(path);
}
