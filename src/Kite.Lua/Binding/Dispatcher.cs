using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kite.Engine.Logging;
using Kite.Lua.Native;

namespace Kite.Lua.Binding;

/// <summary>
/// The native entry points of every bound C# function. Exceptions never leave: they become a message that is
/// raised once the managed frame has returned. With the native stubs (<see cref="RaiseThunks"/>) the stub raises
/// it; otherwise the entry (one per runtime, as the upvalue holding the slot has to be read before the state is
/// known) returns the error marker and the message, which the Lua wrapper raises with <c>error</c>.
/// </summary>
internal static unsafe class Dispatcher
{
    /// <summary>Light userdata value that the wrapper compares the first result with.</summary>
    public const nint ErrorMarker = 0x4B495445; // "KITE"

    static Callable?[] s_slots = new Callable?[256];
    static readonly Stack<int> FreeSlots = new();
    static int s_next = 1;
    static readonly object Gate = new();

    static Lua51? s_jit, s_puc;
    static readonly List<Lua51> Libraries = [];

    /// <summary>The stub that calls <paramref name="c"/> directly from Lua and raises its errors natively.</summary>
    public static nint StubFor(Lua51 api, Callable c)
    {
        int library;
        lock (Gate)
        {
            library = Libraries.IndexOf(api);
            if (library < 0)
            {
                Libraries.Add(api);
                library = Libraries.Count - 1;
            }
        }
        return RaiseThunks.For((nint)(delegate* unmanaged<nint, int, int, int>)&EntryDirect, api.lua_error, library, c.Slot);
    }

    public static nint EntryFor(Lua51 api)
    {
        if (api.Library.Runtime == LuaRuntime.LuaJit)
        {
            s_jit = api;
            return (nint)(delegate* unmanaged<nint, int>)&EntryJit;
        }
        s_puc = api;
        return (nint)(delegate* unmanaged<nint, int>)&EntryPuc;
    }

    public static int Add(Callable c)
    {
        lock (Gate)
        {
            var slot = FreeSlots.Count > 0 ? FreeSlots.Pop() : s_next++;
            if (slot >= s_slots.Length)
            {
                var grown = new Callable?[s_slots.Length * 2];
                Array.Copy(s_slots, grown, s_slots.Length);
                s_slots = grown;
            }
            s_slots[slot] = c;
            c.Slot = slot;
            return slot;
        }
    }

    /// <summary>The callable in <paramref name="slot"/>, or null.</summary>
    public static Callable? At(int slot)
    {
        var slots = s_slots;
        return (uint)slot < (uint)slots.Length ? slots[slot] : null;
    }

    public static void Remove(Callable c)
    {
        lock (Gate)
        {
            if (c.Slot <= 0 || !ReferenceEquals(s_slots[c.Slot], c)) return;
            s_slots[c.Slot] = null;
            FreeSlots.Push(c.Slot);
            c.Slot = -1;
        }
    }

    [UnmanagedCallersOnly]
    static int EntryJit(nint L) => Run(s_jit!, L);

    [UnmanagedCallersOnly]
    static int EntryPuc(nint L) => Run(s_puc!, L);

    /// <summary>Called by a stub: -1 means the message on top is to be raised.</summary>
    [UnmanagedCallersOnly]
    static int EntryDirect(nint L, int slot, int library)
    {
        var slots = s_slots;
        if ((uint)slot >= (uint)slots.Length || slots[slot] is not { } c) return ClosedDirect(library, L);
        var state = c.State;
        var api = state.Api;
        var outer = state.CallbackL;
        state.CallbackL = L;
        // No memory refusal in C#: the error would unwind through managed frames.
        var limits = state.Limits;
        var enforce = limits->Enforce;
        limits->Enforce = 0;
        int n;
        try
        {
#if DEBUG
            var before = api.lua_gettop(L);
#endif
            // Scripts call stubs directly, so a fixed-arity member may get fewer arguments than it takes: reading
            // past the top is allowed (it reads nil) and the results go on top either way.
            var top = c.Arity >= 0 ? c.Arity : api.lua_gettop(L);
            n = c.Compiled(state, L, top);
#if DEBUG
            CheckStack(api, L, before + n, c);
#endif
        }
        catch (Exception ex)
        {
            n = FailDirect(api, L, c, ex);
        }
        limits->Enforce = enforce;
        state.CallbackL = outer;
        return n;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int ClosedDirect(int library, nint L)
    {
        Lua51 api;
        lock (Gate) api = Libraries[library];
        api.lua_pushstring(L, "a C# function was called after its Lua state was closed");
        return -1;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int FailDirect(Lua51 api, nint L, Callable c, Exception ex)
    {
        if (c.Raw)
        {
            Log.Exception(ex, $"[Lua] {c.Name}");
            return 0;
        }
        api.lua_pushstring(L, Where(api, L) + Describe(c, ex));
        return -1;
    }

    /// <summary>"chunk:line: " of the script that made the call, as error(message, 2) in a wrapper would give:
    /// the first caller that is not part of the binding layer's own Lua (chunks named "=[kite …]") and has a line.
    /// LuaJIT drops the frame of a function that tail-calls a C function, so the caller can be a C function
    /// (pcall) or a tail-call mark; the nearest script line below it names the call that led here.</summary>
    static string Where(Lua51 api, nint L)
    {
        lua_Debug ar;
        var what = "Sl\0"u8;
        fixed (byte* w = what)
            for (var level = 1; level < 16 && api.lua_getstack(L, level, &ar) != 0; level++)
            {
                if (api.lua_getinfo(L, w, &ar) == 0) break;
                var source = ar.source == null ? "" : Marshal.PtrToStringUTF8((nint)ar.source) ?? "";
                if (source.StartsWith("=[kite", StringComparison.Ordinal) || ar.currentline <= 0) continue;
                return Marshal.PtrToStringUTF8((nint)ar.short_src) + ":" + ar.currentline + ": ";
            }
        return "";
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Run(Lua51 api, nint L)
    {
        var slot = (nint)api.lua_touserdata(L, Lua51.LUA_GLOBALSINDEX - 1);
        var slots = s_slots;
        if ((nuint)slot >= (nuint)slots.Length || slots[slot] is not { } c) return Closed(api, L);
        var state = c.State;
        var outer = state.CallbackL;
        state.CallbackL = L;
        var limits = state.Limits;
        var enforce = limits->Enforce;
        limits->Enforce = 0;
        int n;
        try
        {
            // A fixed-arity wrapper always passes exactly its arity.
            var top = c.Arity >= 0 ? c.Arity : api.lua_gettop(L);
            n = c.Compiled(state, L, top);
            CheckStack(api, L, top + n, c);
        }
        catch (Exception ex)
        {
            n = Fail(api, L, c, ex);
        }
        // Restored here rather than in a finally: nothing above lets an exception out.
        limits->Enforce = enforce;
        state.CallbackL = outer;
        return n;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int Closed(Lua51 api, nint L)
    {
        api.lua_pushlightuserdata(L, ErrorMarker);
        api.lua_pushstring(L, "a C# function was called after its Lua state was closed");
        return 2;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int Fail(Lua51 api, nint L, Callable c, Exception ex)
    {
        if (c.Raw)
        {
            Log.Exception(ex, $"[Lua] {c.Name}");
            return 0;
        }
        api.lua_pushlightuserdata(L, ErrorMarker);
        api.lua_pushstring(L, Describe(c, ex));
        return 2;
    }

    static string Describe(Callable c, Exception ex) => ex switch
    {
        LuaScriptException s => s.Message,
        System.Reflection.TargetInvocationException { InnerException: { } inner } => $"{c.Name}: {inner.GetType().Name}: {inner.Message}",
        _ => $"{c.Name}: {ex.GetType().Name}: {ex.Message}",
    };

    /// <summary>Debug builds check that a binding leaves exactly its results above its arguments.</summary>
    [Conditional("DEBUG")]
    static void CheckStack(Lua51 api, nint L, int expected, Callable c)
    {
        var top = api.lua_gettop(L);
        Debug.Assert(top == expected, $"{c.Name} left the Lua stack at {top}, expected {expected}");
    }
}
