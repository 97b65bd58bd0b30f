using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kite.Engine.Logging;
using Kite.Lua.Native;

namespace Kite.Lua.Binding;

/// <summary>
/// The one native entry point of every bound C# function, per runtime (the API table differs, and the upvalue
/// has to be read before the state is known). Exceptions never leave: they become the error marker and a
/// message, which the Lua wrapper raises with <c>error</c>.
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Run(Lua51 api, nint L)
    {
        var slot = (nint)api.lua_touserdata(L, Lua51.LUA_GLOBALSINDEX - 1);
        var slots = s_slots;
        if ((nuint)slot >= (nuint)slots.Length || slots[slot] is not { } c) return Closed(api, L);
        var state = c.State;
        var outer = state.CallbackL;
        state.CallbackL = L;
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
