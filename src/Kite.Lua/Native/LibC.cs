using System.Runtime.InteropServices;

namespace Kite.Lua.Native;

/// <summary>The memory-mapping calls of the C library (sys/mman.h), Linux only.</summary>
internal static unsafe class LibC
{
    public const int PROT_NONE = 0, PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4;
    public const int MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000, MAP_FIXED_NOREPLACE = 0x100000;
    public static readonly nint MAP_FAILED = -1;

    // void *mmap(void *addr, size_t length, int prot, int flags, int fd, off_t offset);
    static readonly delegate* unmanaged<nint, nuint, int, int, int, nint, nint> s_mmap;
    // int munmap(void *addr, size_t length);
    static readonly delegate* unmanaged<nint, nuint, int> s_munmap;
    // int mprotect(void *addr, size_t len, int prot);
    static readonly delegate* unmanaged<nint, nuint, int, int> s_mprotect;

    static LibC()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "mmap", out var mmap) || !NativeLibrary.TryGetExport(libc, "munmap", out var munmap)
            || !NativeLibrary.TryGetExport(libc, "mprotect", out var mprotect)) return;
        s_mmap = (delegate* unmanaged<nint, nuint, int, int, int, nint, nint>)mmap;
        s_munmap = (delegate* unmanaged<nint, nuint, int>)munmap;
        s_mprotect = (delegate* unmanaged<nint, nuint, int, int>)mprotect;
        Available = true;
    }

    public static bool Available { get; }

    public static nint mmap(nint addr, nuint length, int prot, int flags) => s_mmap(addr, length, prot, flags, -1, 0);

    public static int munmap(nint addr, nuint length) => s_munmap(addr, length);

    public static int mprotect(nint addr, nuint length, int prot) => s_mprotect(addr, length, prot);
}
