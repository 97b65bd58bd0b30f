using System.Runtime.InteropServices;

namespace Kite.Engine.Graphics;

/// <summary>
/// The window library opens the X input method with every window, and the input method reads the locale's compose
/// table (the key sequences that make accented letters): in a UTF-8 locale half a megabyte, read a character at a
/// time, each read locked as stdio does in a process with threads, about 15 ms of every window's opening. Nothing
/// in the player reads text from the window, only keys, so it gets an empty table instead, unless the user names
/// one (XCOMPOSEFILE). Dead keys then arrive as keys rather than being held back for a sequence. Whoever adds text
/// input to the window lets the table be read again.
/// </summary>
internal static unsafe class X11ComposeTable
{
    static int s_done;

    /// <summary>Sets XCOMPOSEFILE in the process's native environment (the window library reads that one, not
    /// .NET's copy) to an empty file when it is not set; once, before the first window.</summary>
    public static void LeaveEmpty()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        if (Interlocked.Exchange(ref s_done, 1) != 0) return;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return; // not glibc: the table is read as before
        if (!NativeLibrary.TryGetExport(libc, "setenv", out var setenv)) return;
        // int setenv(const char *name, const char *value, int overwrite): 0 leaves a value the user set.
        fixed (byte* name = "XCOMPOSEFILE\0"u8, value = "/dev/null\0"u8)
            _ = ((delegate* unmanaged<byte*, byte*, int, int>)setenv)(name, value, 0);
    }
}
