using Kite.Lua.Native;

namespace Kite.Lua;

/// <summary>
/// A Lua function held from C#. Calls are protected: a script error is logged with its traceback and the call
/// returns no results. Dispose to release it early; otherwise the finalizer hands the reference back to the
/// state, which releases it on its own thread.
/// </summary>
public sealed unsafe class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState owner, nint L, int idx) : base(owner, L, idx) { }

    /// <summary>Calls the function; its results, or an empty array when it failed.</summary>
    public object?[] Call(params object?[] args)
    {
        var s = Owner;
        if (!s.IsOpen || Released) return [];
        var api = s.Api;
        var L = s.ActiveL;
        var top = api.lua_gettop(L);
        Push(L);
        foreach (var a in args) s.PushObject(L, a);
        if (!s.PCall(L, args.Length, Lua51.LUA_MULTRET, out _)) return [];
        var n = api.lua_gettop(L) - top;
        if (n == 0) return [];
        var results = new object?[n];
        for (var i = 0; i < n; i++) results[i] = s.ToObject(L, top + 1 + i);
        api.lua_settop(L, top);
        return results;
    }

    /// <summary>Calls with one number and no results, without allocating (per-frame callbacks).</summary>
    public bool Invoke(double arg)
    {
        var s = Owner;
        if (!s.IsOpen || Released) return false;
        var L = s.ActiveL;
        Push(L);
        s.Api.lua_pushnumber(L, arg);
        return s.PCall(L, 1, 0, out _);
    }

    /// <summary>Calls with no arguments and no results.</summary>
    public bool Invoke()
    {
        var s = Owner;
        if (!s.IsOpen || Released) return false;
        var L = s.ActiveL;
        Push(L);
        return s.PCall(L, 0, 0, out _);
    }

    /// <summary>Calls and converts the first result; default when it failed or returned nothing convertible.</summary>
    internal object? CallForDelegate(object?[] args, Type result)
    {
        var r = Call(args);
        if (result == typeof(void)) return null;
        object? v = r.Length > 0 ? r[0] : null;
        try
        {
            return Binding.DelegateResults.Convert(v, result);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
        {
            Owner.Report($"a Lua function returned {v?.GetType().Name ?? "nil"} where {result.Name} was expected");
            return Binding.DelegateResults.Convert(null, result);
        }
    }
}
