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
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux() || !LibC.Available) return;
        // One trial page: a system that refuses executable mappings keeps the wrappers.
        var page = LibC.mmap(0, PageSize, LibC.PROT_READ | LibC.PROT_WRITE, LibC.MAP_PRIVATE | LibC.MAP_ANONYMOUS);
        if (page == LibC.MAP_FAILED || page == 0) return;
        CodeAvailable = LibC.mprotect(page, PageSize, LibC.PROT_READ | LibC.PROT_EXEC) == 0;
        s_spare = CodeAvailable ? page : 0;
        Supported = CodeAvailable && Environment.GetEnvironmentVariable("KITE_LUA_THUNKS") is not ("0" or "off");
    }

    /// <summary>Whether native stubs can be made at all (the limits' hook and allocator need them, whatever
    /// KITE_LUA_THUNKS says about the call stubs).</summary>
    public static bool CodeAvailable { get; }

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

    static readonly Dictionary<nint, nint> ErrorHooks = [];

    /// <summary>A lua_Hook that raises <paramref name="message"/> (a C string) as a script error naming the line
    /// the hook stopped at: luaL_where(L, 0), the message, lua_concat, then a jump to lua_error, which a hook may do.
    /// 0 where native stubs are not available.</summary>
    public static nint ErrorHook(nint luaLWhere, nint luaPushString, nint luaConcat, nint luaError, nint message)
    {
        if (!CodeAvailable) return 0;
        lock (Gate)
        {
            if (ErrorHooks.TryGetValue(luaError, out var hook)) return hook;
            var c = new List<byte>(Stride * 2);
            void Imm(nint v) => c.AddRange(BitConverter.GetBytes((long)v));
            c.AddRange([0xF3, 0x0F, 0x1E, 0xFA]);              // endbr64
            c.Add(0x53);                                       // push rbx          keeps L; aligns the stack for the calls
            c.AddRange([0x48, 0x89, 0xFB]);                    // mov rbx, rdi
            c.AddRange([0x31, 0xF6]);                          // xor esi, esi      level 0: where the hook stopped
            c.AddRange([0x48, 0xB8]); Imm(luaLWhere);          // mov rax, luaL_where
            c.AddRange([0xFF, 0xD0]);                          // call rax
            c.AddRange([0x48, 0x89, 0xDF]);                    // mov rdi, rbx
            c.AddRange([0x48, 0xBE]); Imm(message);            // mov rsi, message
            c.AddRange([0x48, 0xB8]); Imm(luaPushString);      // mov rax, lua_pushstring
            c.AddRange([0xFF, 0xD0]);                          // call rax
            c.AddRange([0x48, 0x89, 0xDF]);                    // mov rdi, rbx
            c.AddRange([0xBE, 0x02, 0x00, 0x00, 0x00]);        // mov esi, 2
            c.AddRange([0x48, 0xB8]); Imm(luaConcat);          // mov rax, lua_concat
            c.AddRange([0xFF, 0xD0]);                          // call rax
            c.AddRange([0x48, 0x89, 0xDF]);                    // mov rdi, rbx
            c.Add(0x5B);                                       // pop rbx           the stack is as at entry
            c.AddRange([0x48, 0xB8]); Imm(luaError);           // mov rax, lua_error
            c.AddRange([0xFF, 0xE0]);                          // jmp rax
            hook = Emit(CollectionsMarshal.AsSpan(c));
            if (hook != 0) ErrorHooks[luaError] = hook;
            return hook;
        }
    }

    static nint s_allocator;

    /// <summary>
    /// A lua_Alloc whose userdata is a block of counters (offsets below): it refuses growth that would take
    /// Used past Limit while Enforce is set (and sets Refused), else calls the original allocator and counts.
    /// Native, because Lua allocates inside API calls that skip the GC transition, where no managed code may run.
    /// 0 where native stubs are not available.
    /// </summary>
    public static nint CountingAllocator(int originalAlloc, int originalUd, int used, int limit, int enforce, int refused)
    {
        if (!CodeAvailable) return 0;
        lock (Gate)
        {
            if (s_allocator != 0) return s_allocator;
            var c = new List<byte>(128);
            var patches = new List<(int At, string Label)>();
            var labels = new Dictionary<string, int>();
            void Op(params byte[] b) => c.AddRange(b);
            void Jump(byte op, string label) { Op(op, 0); patches.Add((c.Count - 1, label)); }
            void Label(string name) => labels[name] = c.Count;
            Op(0xF3, 0x0F, 0x1E, 0xFA);                   // endbr64               rdi block, rsi ptr, rdx osize, rcx nsize
            Op(0x53);                                     // push rbx
            Op(0x48, 0x89, 0xFB);                         // mov rbx, rdi
            Op(0x48, 0x89, 0xC8);                         // mov rax, rcx
            Op(0x45, 0x31, 0xC0);                         // xor r8d, r8d
            Op(0x48, 0x85, 0xF6);                         // test rsi, rsi
            Op(0x4C, 0x0F, 0x45, 0xC2);                   // cmovnz r8, rdx          a new block has no old size
            Op(0x4C, 0x29, 0xC0);                         // sub rax, r8             rax = growth
            Jump(0x7E, "call");                           // jle call
            Op(0x83, 0x7B, (byte)enforce, 0x00);          // cmp dword [rbx+enforce], 0
            Jump(0x74, "call");                           // je call
            Op(0x4C, 0x8B, 0x4B, (byte)limit);            // mov r9, [rbx+limit]
            Op(0x4D, 0x85, 0xC9);                         // test r9, r9
            Jump(0x74, "call");                           // jz call
            Op(0x4C, 0x8B, 0x53, (byte)used);             // mov r10, [rbx+used]
            Op(0x49, 0x01, 0xC2);                         // add r10, rax
            Op(0x4D, 0x39, 0xCA);                         // cmp r10, r9
            Jump(0x7E, "call");                           // jle call
            Op(0xC7, 0x43, (byte)refused, 1, 0, 0, 0);    // mov dword [rbx+refused], 1
            Op(0x31, 0xC0);                               // xor eax, eax            refused: NULL
            Op(0x5B);                                     // pop rbx
            Op(0xC3);                                     // ret
            Label("call");
            Op(0x50);                                     // push rax                growth
            Op(0x51);                                     // push rcx                nsize (the stack is aligned for the call)
            Op(0x48, 0x8B, 0x7B, (byte)originalUd);       // mov rdi, [rbx+originalUd]
            Op(0xFF, 0x53, (byte)originalAlloc);          // call [rbx+originalAlloc]
            Op(0x59);                                     // pop rcx
            Op(0x5A);                                     // pop rdx
            Op(0x48, 0x85, 0xC0);                         // test rax, rax
            Jump(0x75, "count");                          // jnz count
            Op(0x48, 0x85, 0xC9);                         // test rcx, rcx           a failed growth is not counted
            Jump(0x75, "done");                           // jnz done
            Label("count");
            Op(0x48, 0x01, 0x53, (byte)used);             // add [rbx+used], rdx
            Label("done");
            Op(0x5B);                                     // pop rbx
            Op(0xC3);                                     // ret
            foreach (var (at, label) in patches) c[at] = (byte)(sbyte)(labels[label] - (at + 1));
            return s_allocator = Emit(CollectionsMarshal.AsSpan(c));
        }
    }

    /// <summary>One page holding <paramref name="code"/>, executable (never writable and executable at once).</summary>
    static nint Emit(ReadOnlySpan<byte> code)
    {
        var page = s_spare != 0 ? s_spare : LibC.mmap(0, PageSize, LibC.PROT_READ | LibC.PROT_WRITE, LibC.MAP_PRIVATE | LibC.MAP_ANONYMOUS);
        s_spare = 0;
        if (page == LibC.MAP_FAILED || page == 0 || LibC.mprotect(page, PageSize, LibC.PROT_READ | LibC.PROT_WRITE) != 0) return 0;
        var target = new Span<byte>((void*)page, PageSize);
        target.Fill(0xCC);
        code.CopyTo(target);
        return LibC.mprotect(page, PageSize, LibC.PROT_READ | LibC.PROT_EXEC) == 0 ? page : 0;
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
