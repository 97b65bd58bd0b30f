using System.Runtime.InteropServices;

namespace Kite.Host.Tests;

/// <summary>
/// Makes file permissions count on the calling thread. Tests often run as root, whom a mode of 000 does not
/// stop; Linux keeps the file-system user per thread, so this thread acts as "nobody" until disposed, and the
/// test's own directories are opened up for it: the given ones to write in, those below them to reach.
/// </summary>
internal sealed partial class FileAccessAsNobody : IDisposable
{
    const int Nobody = 65534;
    readonly int _previous = -1, _previousGroup = -1;

    public FileAccessAsNobody(params string[] reachable)
    {
        if (!OperatingSystem.IsLinux() || geteuid() != 0) return;
        const UnixFileMode open = UnixFileMode.OtherRead | UnixFileMode.OtherExecute | UnixFileMode.OtherWrite;
        foreach (var dir in reachable)
        {
            new DirectoryInfo(dir).UnixFileMode |= open;
            // Below them: reachable, but what the test made read-only stays so.
            foreach (var d in new DirectoryInfo(dir).EnumerateDirectories("*", SearchOption.AllDirectories))
                if (d.UnixFileMode != UnixFileMode.None) d.UnixFileMode |= UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        }
        // The group too: files of group root would otherwise be judged by their group bits.
        _previousGroup = setfsgid(Nobody);
        _previous = setfsuid(Nobody);
    }

    /// <summary>Takes away every permission of a file or directory.</summary>
    public static void Lock(string path)
    {
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(path, UnixFileMode.None);
    }

    public void Dispose()
    {
        if (_previous >= 0) setfsuid(_previous);
        if (_previousGroup >= 0) setfsgid(_previousGroup);
    }

    [LibraryImport("libc")]
    private static partial uint geteuid();

    [LibraryImport("libc")]
    private static partial int setfsuid(int uid);

    [LibraryImport("libc")]
    private static partial int setfsgid(int gid);
}
