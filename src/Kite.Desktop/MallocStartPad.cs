using System.Runtime.InteropServices;

namespace Kite.Desktop;

/// <summary>
/// glibc gives each thread that allocates natively an arena of its own, which grows by what each allocation needs,
/// with a system call each time, where the process's main heap grows with room to spare. The player's thread is
/// not the process's first, and the GL driver allocates about 15 MB on it while the window opens: some thousand
/// such calls, about 4 ms of the start under software GL. While the window opens, new arenas and heap growth take
/// 16 MB to spare (address space: pages cost only once used); afterwards glibc's default comes back, so the frames
/// allocate as before. (One arena for the whole process won the same at the start and cost the frames 2–3 %.)
/// </summary>
internal static unsafe class MallocStartPad
{
    const int M_TOP_PAD = -2;
    const int StartPad = 16 << 20;
    const int DefaultPad = 128 << 10; // glibc's own

    static delegate* unmanaged<int, int, int> s_mallopt;

    /// <summary>Call first in the process, before the player's thread starts: its arena is made with its first
    /// allocation. Not done when the user tunes the pad themselves.</summary>
    public static void Begin()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (Environment.GetEnvironmentVariable("MALLOC_TOP_PAD_") is not null ||
            Environment.GetEnvironmentVariable("GLIBC_TUNABLES")?.Contains("top_pad", StringComparison.Ordinal) == true) return;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return; // not glibc: its own allocator
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt)) return;
        s_mallopt = (delegate* unmanaged<int, int, int>)mallopt;
        _ = s_mallopt(M_TOP_PAD, StartPad);
    }

    /// <summary>Once the window is open: the default pad again.</summary>
    public static void End()
    {
        var mallopt = s_mallopt;
        s_mallopt = null;
        if (mallopt is not null) _ = mallopt(M_TOP_PAD, DefaultPad);
    }
}
