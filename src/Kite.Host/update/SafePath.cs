namespace Kite.Host.Update;

/// <summary>
/// Paths that come from outside (index lines, archive entries, script arguments) are joined to a target
/// directory only when the result stays inside it: "../" or an absolute path must not reach other files.
/// </summary>
public static class SafePath
{
    /// <summary>The full path of <paramref name="entry"/> under <paramref name="root"/>, or null when it would leave it.</summary>
    public static string? Combine(string root, string entry)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (string.IsNullOrWhiteSpace(entry) || entry.Contains('\0')) return null;
        var relative = entry.Replace('\\', '/').TrimStart('/');
        // A leading slash is how index lines and server paths start; a drive or scheme prefix is not.
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Contains(':')) return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return IsInside(root, full) ? full : null;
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
