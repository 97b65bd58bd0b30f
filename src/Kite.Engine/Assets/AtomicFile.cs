namespace Kite.Engine.Assets;

/// <summary>Writes that never leave half a file behind: the content tool's outputs and the installer's files.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes beside the target and renames over it, so a crash leaves the old file or the new one. Installed
    /// content is flushed to disk first; build outputs, which are made again after a crash, need not be.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> data, bool flushToDisk = true)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
