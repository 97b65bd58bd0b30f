using Kite.Engine.Platform;

namespace Kite.Host.Script;

/// <summary>
/// The files scripts may touch, as a phone confines an app: its persistent directory and its temporary cache
/// (read and write) and its packaged data (read only). A relative path is taken from the persistent directory.
/// Anything else, including a way out through "..", or a link inside one of them that points elsewhere, is
/// refused with an error that names the path.
/// </summary>
public static class AppFiles
{
    /// <summary>The full path to use for <paramref name="path"/>, or <see cref="UnauthorizedAccessException"/>.</summary>
    public static string Resolve(string path, bool write)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0'))
            throw new UnauthorizedAccessException($"not a file path: '{path}'");
        var persistent = Root(Application.PersistentDataPath);
        var cache = Root(Application.TemporaryCachePath);
        var packaged = Root(Application.StreamingAssetsPath);
        var full = Path.GetFullPath(Path.IsPathRooted(path) || persistent is null ? path : Path.Combine(persistent, path));
        string?[] roots = write ? [persistent, cache] : [persistent, cache, packaged];
        foreach (var root in roots)
        {
            // A root itself can be read (listed, tested), never removed or replaced.
            if (root is null || !Within(full, root, allowRoot: !write)) continue;
            if (LeavesThroughLink(full, root, roots, 0)) break;
            return full;
        }
        var why = write && packaged is not null && Within(full, packaged, true) ? " (packaged data is read-only)" : "";
        throw new UnauthorizedAccessException($"{path} is outside the app's directories{why}");
    }

    static string? Root(string? dir) =>
        string.IsNullOrEmpty(dir) ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));

    static bool Within(string full, string root, bool allowRoot) =>
        full.Length == root.Length
            ? allowRoot && string.Equals(full, root, StringComparison.Ordinal)
            : full.StartsWith(root, StringComparison.Ordinal) && full[root.Length] == Path.DirectorySeparatorChar;

    /// <summary>Whether an existing part of the path below its root is a link whose target lies outside every
    /// allowed root.</summary>
    static bool LeavesThroughLink(string full, string root, string?[] roots, int depth)
    {
        if (depth > 8) return true;
        var at = root.Length;
        while (at < full.Length)
        {
            var next = full.IndexOf(Path.DirectorySeparatorChar, at + 1);
            if (next < 0) next = full.Length;
            var part = full[..next];
            at = next;
            FileSystemInfo info = Directory.Exists(part) ? new DirectoryInfo(part) : new FileInfo(part);
            if (!info.Exists) return false; // nothing below a missing part exists either
            if (info.LinkTarget is null) continue;
            string resolved;
            try { resolved = Path.GetFullPath((info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? "") + full[next..]); }
            catch (IOException) { return true; }
            var inside = roots.FirstOrDefault(r => r is not null && Within(resolved, r, true));
            return inside is null || LeavesThroughLink(resolved, inside, roots, depth + 1);
        }
        return false;
    }
}
