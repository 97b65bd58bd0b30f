namespace Kite.Desktop;

/// <summary>The checks of --content and --data-dir before anything starts: a wrong folder is said plainly, not
/// found out later as a blank window or a crash.</summary>
public static class PlayerDirectories
{
    /// <summary>Null when the packaged-data folder is usable (or none was named), else what is wrong.</summary>
    public static string? CheckContent(string? dir)
    {
        if (dir is null) return null;
        if (File.Exists(dir)) return $"--content {dir}: this is a file; name the folder that holds the packs (build/StreamingAssets)";
        if (!Directory.Exists(dir)) return $"--content {dir}: no such folder";
        return null;
    }

    /// <summary>Null when the folder to serve (--serve) is there (or none was named), else what is wrong.</summary>
    public static string? CheckServed(string? dir) =>
        dir is null || Directory.Exists(dir) ? null : $"--serve: {dir}: no such folder";

    /// <summary>Creates the data directory's persistent and cache folders and checks that files can be written
    /// there; null when it can, else what is wrong.</summary>
    public static string? Prepare(string persistentPath, string cachePath, bool named)
    {
        var what = named ? "--data-dir" : "data directory";
        foreach (var dir in new[] { persistentPath, cachePath })
        {
            try
            {
                for (var up = dir; !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
                    if (File.Exists(up)) return $"{what}: {up} is a file, not a folder";
                Directory.CreateDirectory(dir);
                var probe = Path.Combine(dir, $".kite-write-check-{Environment.ProcessId}");
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"{what}: cannot write to {dir} ({ex.Message})";
            }
        }
        return null;
    }
}
