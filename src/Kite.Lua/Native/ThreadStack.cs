using System.Runtime.InteropServices;

namespace Kite.Lua.Native;

/// <summary>
/// How much of the calling thread's own stack is left. LuaJIT sets no limit on C-level recursion (a nested
/// coroutine.resume, or C# called from Lua calling back into Lua), so where scripts can nest such calls the
/// binding asks here first and raises "C stack overflow" while a quarter of the stack is still free: the
/// Lua-level recursion between two such checks is bounded by the Lua stack and fits in that quarter on a
/// thread with a large stack (the player's). Where the bounds cannot be read, there is always room.
/// </summary>
internal static unsafe class ThreadStack
{
    // int pthread_getattr_np(pthread_t, pthread_attr_t *); int pthread_attr_getstack(const pthread_attr_t *, void **, size_t *)
    static readonly delegate* unmanaged<nint> s_self;
    static readonly delegate* unmanaged<nint, void*, int> s_getattr;
    static readonly delegate* unmanaged<void*, nint*, nuint*, int> s_getstack;
    static readonly delegate* unmanaged<void*, int> s_destroy;

    /// <summary>The lowest address the thread may use before it is short of room; 0 until read, -1 when unknown.</summary>
    [ThreadStatic] static nint t_floor;

    static ThreadStack()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "pthread_self", out var self) || !NativeLibrary.TryGetExport(libc, "pthread_getattr_np", out var getattr)
            || !NativeLibrary.TryGetExport(libc, "pthread_attr_getstack", out var getstack) || !NativeLibrary.TryGetExport(libc, "pthread_attr_destroy", out var destroy)) return;
        s_self = (delegate* unmanaged<nint>)self;
        s_getattr = (delegate* unmanaged<nint, void*, int>)getattr;
        s_getstack = (delegate* unmanaged<void*, nint*, nuint*, int>)getstack;
        s_destroy = (delegate* unmanaged<void*, int>)destroy;
    }

    /// <summary>Whether more than a quarter of the thread's stack is still free here.</summary>
    public static bool HasRoom()
    {
        var floor = t_floor;
        if (floor == 0) t_floor = floor = ReadFloor();
        byte here;
        return floor < 0 || (nint)(&here) > floor;
    }

    static nint ReadFloor()
    {
        if (!Bounds(out var low, out var size)) return -1;
        return low + (nint)(size / 4);
    }

    static bool Bounds(out nint low, out nuint size)
    {
        low = 0;
        size = 0;
        if (s_self == null) return false;
        var attr = stackalloc byte[128]; // pthread_attr_t is 56 bytes on x64 glibc
        if (s_getattr(s_self(), attr) != 0) return false;
        nint addr;
        nuint bytes;
        var ok = s_getstack(attr, &addr, &bytes) == 0;
        s_destroy(attr);
        if (!ok || bytes == 0) return false;
        (low, size) = (addr, bytes);
        return true;
    }
}
