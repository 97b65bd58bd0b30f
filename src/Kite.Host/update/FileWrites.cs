using Kite.Engine.Assets;

namespace Kite.Host.Update;

/// <summary>File steps of the updater that must never leave half a file behind or stop an update on a read error.</summary>
internal static class FileWrites
{
    /// <summary>Writes beside the target and renames over it, so a crash leaves the old file or the new one.</summary>
    public static void WriteAtomically(string path, byte[] data) => AtomicFile.Write(path, data);

    /// <summary>The MD5 of a file as 32 lowercase hexadecimal digits, or null when it cannot be read.</summary>
    public static string? Md5Of(string path)
    {
        try { return Convert.ToHexStringLower(PackIndex.Md5OfFile(path)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    public static long SizeOf(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return -1; }
    }

    public static void DeleteFile(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public static void DeleteDirectory(string path)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
