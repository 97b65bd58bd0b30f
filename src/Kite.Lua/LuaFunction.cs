using System.Runtime.CompilerServices;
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
    public object?[] Call(params object?[] args) => Call(args, out _);

    object?[] Call(object?[] args, out string? error)
    {
        error = null;
        var s = Owner;
        if (!s.IsOpen || Released) return [];
        var api = s.Api;
        var L = s.ActiveL;
        var top = api.lua_gettop(L);
        Push(L);
        foreach (var a in args) s.PushObject(L, a);
        if (!s.PCall(L, args.Length, Lua51.LUA_MULTRET, out error)) return [];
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

    /// <summary>Calls with one argument and converts the first result, without boxing numbers, booleans or strings.
    /// Default when the call failed.</summary>
    public TResult? Invoke<T1, TResult>(T1 arg)
    {
        var s = Owner;
        if (!s.IsOpen || Released) return default;
        var L = s.ActiveL;
        Push(L);
        PushTyped(s, L, arg);
        if (!s.PCall(L, 1, 1, out _)) return default;
        var r = ReadTyped<TResult>(s, L);
        s.Api.lua_pop(L, 1);
        return r;
    }

    /// <summary>Calls with two arguments and converts the first result.</summary>
    public TResult? Invoke<T1, T2, TResult>(T1 arg1, T2 arg2)
    {
        var s = Owner;
        if (!s.IsOpen || Released) return default;
        var L = s.ActiveL;
        Push(L);
        PushTyped(s, L, arg1);
        PushTyped(s, L, arg2);
        if (!s.PCall(L, 2, 1, out _)) return default;
        var r = ReadTyped<TResult>(s, L);
        s.Api.lua_pop(L, 1);
        return r;
    }

    static void PushTyped<T>(LuaState s, nint L, T value)
    {
        // typeof tests on a type parameter fold away when the method is compiled for T.
        if (typeof(T) == typeof(double)) s.Api.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) s.Api.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) s.Api.lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool)) s.Api.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else s.PushObject(L, value);
    }

    static TResult? ReadTyped<TResult>(LuaState s, nint L)
    {
        if (typeof(TResult) == typeof(double))
        {
            var d = s.Api.lua_tonumber(L, -1);
            return Unsafe.As<double, TResult>(ref d);
        }
        if (typeof(TResult) == typeof(float))
        {
            var f = (float)s.Api.lua_tonumber(L, -1);
            return Unsafe.As<float, TResult>(ref f);
        }
        if (typeof(TResult) == typeof(int))
        {
            var i = (int)s.Api.lua_tonumber(L, -1);
            return Unsafe.As<int, TResult>(ref i);
        }
        if (typeof(TResult) == typeof(bool))
        {
            var b = s.Api.lua_toboolean(L, -1) != 0;
            return Unsafe.As<bool, TResult>(ref b);
        }
        var o = s.ToObject(L, -1);
        return o is null ? default : (TResult?)Binding.DelegateResults.Convert(o, typeof(TResult));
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
        object?[] r;
        if (LuaCallbackFailures.Raising)
        {
            string? error;
            using (LuaCallbackFailures.Suspend()) r = Call(args, out error);
            if (error is not null) throw new LuaCallbackException(WithoutTraceback(error));
        }
        else r = Call(args, out _);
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

    static string WithoutTraceback(string error)
    {
        var at = error.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? error : error[..at];
    }
}
