using Kite.Lua.Native;

namespace Kite.Lua;

/// <summary>A Lua table held from C#; reads and writes are raw (no metamethods run).</summary>
public sealed unsafe class LuaTable : LuaReference
{
    internal LuaTable(LuaState owner, nint L, int idx) : base(owner, L, idx) { }

    public object? this[string key]
    {
        get
        {
            var s = Owner;
            var L = s.ActiveL;
            Push(L);
            s.Api.lua_pushstring(L, key);
            s.Api.lua_rawget(L, -2);
            var v = s.ToObject(L, -1);
            s.Api.lua_pop(L, 2);
            return v;
        }
        set
        {
            var s = Owner;
            var L = s.ActiveL;
            Push(L);
            s.Api.lua_pushstring(L, key);
            s.PushObject(L, value);
            s.Api.lua_rawset(L, -3);
            s.Api.lua_pop(L, 1);
        }
    }

    public object? this[int index]
    {
        get
        {
            var s = Owner;
            var L = s.ActiveL;
            Push(L);
            s.Api.lua_rawgeti(L, -1, index);
            var v = s.ToObject(L, -1);
            s.Api.lua_pop(L, 2);
            return v;
        }
    }

    /// <summary>The length of the array part (#t).</summary>
    public int Length
    {
        get
        {
            var s = Owner;
            var L = s.ActiveL;
            Push(L);
            var n = (int)s.Api.lua_objlen(L, -1);
            s.Api.lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>A snapshot of the table's string and number keys with their values.</summary>
    public Dictionary<object, object?> ToDictionary()
    {
        var s = Owner;
        var L = s.ActiveL;
        var result = new Dictionary<object, object?>();
        Push(L);
        var t = s.Api.lua_gettop(L);
        s.Api.lua_pushnil(L);
        while (s.Api.lua_next(L, t) != 0)
        {
            var kt = s.Api.lua_type(L, -2);
            object? key = kt == Lua51.LUA_TNUMBER ? s.Api.lua_tonumber(L, -2) : kt == Lua51.LUA_TSTRING ? KeyString(s, L) : null;
            if (key is not null) result[key] = s.ToObject(L, -1);
            s.Api.lua_pop(L, 1);
        }
        s.Api.lua_pop(L, 1);
        return result;
    }

    // lua_tolstring on the key would turn a number key into a string and break lua_next; only strings get here.
    static string KeyString(LuaState s, nint L) => s.Api.tostring(L, -2) ?? "";
}
