namespace Kite.Engine.Assets;

/// <summary>
/// The one rule for paths that come from outside (index lines, archive entries, script arguments): a path is
/// joined to a target directory only when the result stays inside it, so "../" or an absolute path cannot reach
/// other files. Names the content tool writes must also be canonical: no "." or ".." parts, no backslashes.
/// </summary>
public static class SafePath
{
    /// <summary>The full path of <paramref name="entry"/> under <paramref name="root"/>, or null when it would leave it.</summary>
    public static string? Combine(string root, string entry)
    {
        ArgumentNullException.ThrowIfNull(root);
        var relative = Relative(entry);
        if (relative is null) return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return IsInside(root, full) ? full : null;
    }

    /// <summary>
    /// <paramref name="entry"/> as a relative path with forward slashes, or null when it names no relative path
    /// at all (empty, a NUL, a drive or scheme prefix). A leading slash is how index lines and server paths start,
    /// so it is dropped.
    /// </summary>
    public static string? Relative(string? entry)
    {
        if (string.IsNullOrWhiteSpace(entry) || entry.Contains('\0')) return null;
        var relative = entry.Replace('\\', '/').TrimStart('/');
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Contains(':')) return null;
        return relative;
    }

    /// <summary>
    /// True for a name as written into archives and indexes: relative, forward slashes, no empty, "." or ".."
    /// part. Every canonical name stays inside any root it is joined to.
    /// </summary>
    public static bool IsCanonical(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.StartsWith('/') || Relative(name) != name) return false;
        foreach (var part in name.Split('/'))
            if (part is "" or "." or "..") return false;
        return true;
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="root"/> itself or lies below it.</summary>
    public static bool IsInside(string root, string path)
    {
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (string.Equals(full, fullRoot, StringComparison.Ordinal)) return true;
        return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
