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
        var slot = (int)(nint)api.lua_touserdata(L, Lua51.LUA_GLOBALSINDEX - 1);
        var slots = s_slots;
        var c = (uint)slot < (uint)slots.Length ? slots[slot] : null;
        if (c is null)
        {
            api.lua_pushlightuserdata(L, ErrorMarker);
            api.lua_pushstring(L, "a C# function was called after its Lua state was closed");
            return 2;
        }
        var state = c.State;
        var outer = state.ActiveL;
        state.ActiveL = L;
        state.CallbackDepth++;
        // A fixed-arity wrapper always passes exactly its arity.
        var top = c.Arity >= 0 ? c.Arity : api.lua_gettop(L);
        try
        {
            var n = c.Compiled is { } compiled ? compiled(state, L, top) : c.Invoke(L, top);
            CheckStack(api, L, top + n, c);
            return n;
        }
        catch (Exception ex)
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
        finally
        {
            state.ActiveL = outer;
            state.CallbackDepth--;
        }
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
