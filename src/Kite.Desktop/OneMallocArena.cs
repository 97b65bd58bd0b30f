using System.Runtime.InteropServices;

namespace Kite.Desktop;

/// <summary>
/// glibc gives each thread that allocates natively an arena of its own, and such an arena grows a page or so at a
/// time with a system call each, where the process's main heap grows in larger steps. The player's thread is not
/// the process's first, so the GL driver's allocations while the window opens (about 15 MB under software GL) paid
/// for that: about 4 ms of the start. One arena for the whole process keeps them on the main heap. The threads
/// that allocate natively while the app runs (the driver's, the sound output's) do so seldom, so sharing its lock
/// costs nothing a frame.
/// </summary>
internal static unsafe class OneMallocArena
{
    const int M_ARENA_MAX = -8;

    /// <summary>Call first in the process, before any thread of ours allocates: the limit binds threads whose first
    /// allocation comes after it.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return; // not glibc: its own allocator
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt)) return;
        _ = ((delegate* unmanaged<int, int, int>)mallopt)(M_ARENA_MAX, 1);
    }
}
