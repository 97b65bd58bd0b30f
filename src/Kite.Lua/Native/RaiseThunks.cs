using System.Runtime.InteropServices;

namespace Kite.Lua.Native;

/// <summary>
/// Tiny machine-code stubs that stand between Lua and the managed entry point of bound C# functions, one per
/// callable slot and Lua library. A stub passes its slot (and the library's number) to the entry; when the entry
/// answers -1 it has left an error message on top of the stack, and the stub tail-jumps to lua_error. The error is
/// then raised from a native frame after the managed frame has returned, so a Lua error never unwinds through
/// managed code, and scripts call C# functions directly instead of through a Lua wrapper that checks for an error
/// marker.
/// Written for x64 System V (Linux); <see cref="Supported"/> is false elsewhere, or when executable memory is
/// refused, and the layer then uses its Lua-side wrappers.
/// </summary>
internal static unsafe class RaiseThunks
{
    /// <summary>Stub size: 53 bytes of code, padded with int3.</summary>
    const int Stride = 64;
    const int PageSize = 4096;
    const int PerPage = PageSize / Stride;

    static readonly object Gate = new();
    static readonly Dictionary<(nint Entry, nint Raise, int Library), List<nint>> Pages = [];

    static RaiseThunks()
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux()) return;
        if (Environment.GetEnvironmentVariable("KITE_LUA_THUNKS") is "0" or "off" || !LibC.Available) return;
        // One trial page: a system that refuses executable mappings keeps the wrappers.
        var page = LibC.mmap(0, PageSize, LibC.PROT_READ | LibC.PROT_WRITE, LibC.MAP_PRIVATE | LibC.MAP_ANONYMOUS);
        if (page == LibC.MAP_FAILED || page == 0) return;
        Supported = LibC.mprotect(page, PageSize, LibC.PROT_READ | LibC.PROT_EXEC) == 0;
        s_spare = Supported ? page : 0;
    }

    static nint s_spare;

    public static bool Supported { get; }

    /// <summary>The stub for <paramref name="slot"/>: calls <paramref name="entry"/>(L, slot, library), an
    /// [UnmanagedCallersOnly] int(nint, int, int), and raises through <paramref name="luaError"/> on -1.</summary>
    public static nint For(nint entry, nint luaError, int library, int slot)
    {
        if (!Supported) throw new InvalidOperationException("native raise stubs are not available on this platform");
        lock (Gate)
        {
            var key = (entry, luaError, library);
            if (!Pages.TryGetValue(key, out var pages)) Pages[key] = pages = [];
            var pageIndex = slot / PerPage;
            while (pages.Count <= pageIndex) pages.Add(MakePage(entry, luaError, library, pages.Count * PerPage));
            return pages[pageIndex] + slot % PerPage * Stride;
        }
    }

    /// <summary>Fills a page with the stubs of slots first..first+PerPage-1 and makes it executable (never writable
    /// and executable at once).</summary>
    static nint MakePage(nint entry, nint luaError, int library, int first)
    {
        var page = s_spare != 0 ? s_spare : LibC.mmap(0, PageSize, LibC.PROT_READ | LibC.PROT_WRITE, LibC.MAP_PRIVATE | LibC.MAP_ANONYMOUS);
        s_spare = 0;
        if (page == LibC.MAP_FAILED || page == 0) throw new OutOfMemoryException("mmap refused a page for Lua call stubs");
        if (LibC.mprotect(page, PageSize, LibC.PROT_READ | LibC.PROT_WRITE) != 0) throw new InvalidOperationException("mprotect refused to make the stub page writable");
        var code = new Span<byte>((void*)page, PageSize);
        code.Fill(0xCC);
        for (var i = 0; i < PerPage; i++) Write(code.Slice(i * Stride, Stride), entry, luaError, library, first + i);
        if (LibC.mprotect(page, PageSize, LibC.PROT_READ | LibC.PROT_EXEC) != 0) throw new InvalidOperationException("mprotect refused to make the stub page executable");
        return page;
    }

    static void Write(Span<byte> target, nint entry, nint luaError, int library, int slot)
    {
        var c = new List<byte>(Stride);
        c.AddRange([0xF3, 0x0F, 0x1E, 0xFA]);       // endbr64 (a no-op where branch tracking is off)
        c.Add(0x53);                                // push rbx            keeps L; also aligns the stack for the call
        c.AddRange([0x48, 0x89, 0xFB]);             // mov rbx, rdi
        c.Add(0xBE); c.AddRange(BitConverter.GetBytes(slot));      // mov esi, slot
        c.Add(0xBA); c.AddRange(BitConverter.GetBytes(library));   // mov edx, library
        c.AddRange([0x48, 0xB8]); c.AddRange(BitConverter.GetBytes((long)entry)); // mov rax, entry
        c.AddRange([0xFF, 0xD0]);                   // call rax
        c.AddRange([0x83, 0xF8, 0xFF]);             // cmp eax, -1
        c.AddRange([0x74, 0x02]);                   // je raise
        c.Add(0x5B);                                // pop rbx
        c.Add(0xC3);                                // ret                 results are on the Lua stack
        c.AddRange([0x48, 0x89, 0xDF]);             // raise: mov rdi, rbx
        c.Add(0x5B);                                // pop rbx             the stack is as at entry...
        c.AddRange([0x48, 0xB8]); c.AddRange(BitConverter.GetBytes((long)luaError)); // mov rax, lua_error
        c.AddRange([0xFF, 0xE0]);                   // jmp rax             ...so lua_error runs as if Lua had called it
        CollectionsMarshal.AsSpan(c).CopyTo(target);
    }
}
