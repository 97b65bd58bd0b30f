namespace Kite.Engine.Platform;

/// <summary>
/// The files an app may touch, as a phone confines it: its persistent directory and its temporary cache (read
/// and write) and its packaged data (read only). A relative path is taken from the persistent directory.
/// Anything else, including a way out through "..", or a link inside one of them that points elsewhere, is
/// refused with an error that names the path. Every path or URL a script hands over comes through here, and so
/// do the engine's own members that open a file by name.
/// </summary>
public static class AppFiles
{
    /// <summary><paramref name="url"/> itself when it may be fetched: http and https as they are, a file URL (or a
    /// bare path, which URL parsing takes for one) only inside the app's directories, for reading. Other schemes
    /// are left to the caller, which does not open them.</summary>
    public static string ResolveUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile) return url;
        // The transfer opens uri.LocalPath as it stands: a host part or a path that is not absolute would be read
        // from somewhere other than what is checked here.
        if (uri.IsUnc || !string.IsNullOrEmpty(uri.Host) || !Path.IsPathRooted(uri.LocalPath))
            throw new UnauthorizedAccessException($"{url} is outside the app's directories");
        Resolve(uri.LocalPath, write: false);
        return url;
    }

    /// <summary>The full path of <paramref name="relative"/> below <paramref name="root"/> (a folder the caller
    /// names, such as the packaged data or the picture album).</summary>
    public static string Under(string root, string relative) => Path.Combine(Path.GetFullPath(root), Relative(relative));

    /// <summary><paramref name="path"/> as a path below whatever folder it is taken from ("" for the folder itself),
    /// its "." and ".." parts worked out; an absolute path or one that climbs above its start is refused.</summary>
    public static string Relative(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) return "";
        if (path.Contains('\0') || Path.IsPathRooted(path))
            throw new UnauthorizedAccessException($"{path} is outside the app's directories (a relative path is needed)");
        // Worked out against a stand-in root: only the text is looked at, nothing on disk.
        const string Probe = "/probe";
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(Probe, path)));
        if (full == Probe) return "";
        if (!full.StartsWith(Probe + "/", StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"{path} is outside the app's directories");
        return full[(Probe.Length + 1)..];
    }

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
