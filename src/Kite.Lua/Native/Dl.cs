using System.Runtime.InteropServices;

namespace Kite.Lua.Native;

/// <summary>
/// The dynamic loader (dlfcn.h). The Lua library has to be opened with RTLD_GLOBAL so that C modules such as
/// cjson, which do not link the Lua library themselves, find the Lua API in the process; NativeLibrary cannot
/// ask for that, so we call the loader ourselves. glibc 2.34 moved these into libc; older ones keep libdl.
/// </summary>
internal static unsafe class Dl
{
    public const int RTLD_LAZY = 0x00001;
    public const int RTLD_NOW = 0x00002;
    public const int RTLD_GLOBAL = 0x00100;
    public const int RTLD_DEEPBIND = 0x00008;
    public const nint LM_ID_NEWLM = -1;
    public const int RTLD_DI_LMID = 1;

    // void *dlopen(const char *filename, int flags);
    static readonly delegate* unmanaged<byte*, int, nint> s_dlopen;
    // void *dlmopen(Lmid_t lmid, const char *filename, int flags);
    static readonly delegate* unmanaged<nint, byte*, int, nint> s_dlmopen;
    // void *dlsym(void *handle, const char *symbol);
    static readonly delegate* unmanaged<nint, byte*, nint> s_dlsym;
    // char *dlerror(void);
    static readonly delegate* unmanaged<byte*> s_dlerror;
    // int dlinfo(void *handle, int request, void *info);
    static readonly delegate* unmanaged<nint, int, void*, int> s_dlinfo;

    static Dl()
    {
        foreach (var name in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "dlopen", out var open)) continue;
            s_dlopen = (delegate* unmanaged<byte*, int, nint>)open;
            s_dlmopen = (delegate* unmanaged<nint, byte*, int, nint>)NativeLibrary.GetExport(lib, "dlmopen");
            s_dlsym = (delegate* unmanaged<nint, byte*, nint>)NativeLibrary.GetExport(lib, "dlsym");
            s_dlerror = (delegate* unmanaged<byte*>)NativeLibrary.GetExport(lib, "dlerror");
            s_dlinfo = (delegate* unmanaged<nint, int, void*, int>)NativeLibrary.GetExport(lib, "dlinfo");
            Available = true;
            return;
        }
    }

    /// <summary>False off glibc systems; callers then fall back to NativeLibrary.</summary>
    public static bool Available { get; }

    public static nint dlopen(string path, int flags)
    {
        var bytes = Utf8(path);
        fixed (byte* p = bytes) return s_dlopen(p, flags);
    }

    public static nint dlmopen(nint lmid, string path, int flags)
    {
        var bytes = Utf8(path);
        fixed (byte* p = bytes) return s_dlmopen(lmid, p, flags);
    }

    public static nint dlsym(nint handle, string symbol)
    {
        var bytes = Utf8(symbol);
        fixed (byte* p = bytes) return s_dlsym(handle, p);
    }

    public static string dlerror()
    {
        var p = s_dlerror();
        return p == null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
    }

    /// <summary>The link-map namespace a handle was loaded into.</summary>
    public static nint dlinfo_lmid(nint handle)
    {
        nint lmid = 0;
        return s_dlinfo(handle, RTLD_DI_LMID, &lmid) == 0 ? lmid : 0;
    }

    static byte[] Utf8(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
