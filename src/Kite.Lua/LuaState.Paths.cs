using System.Text;
using Kite.Lua.Native;

namespace Kite.Lua;

// Global and dotted names ("Module.Function") looked up from C#.
public sealed unsafe partial class LuaState
{
    /// <summary>Pushes the value at a global or dotted name, or nil when any part is missing. Raw reads from C#, so
    /// no metamethod runs and no Lua call is made: the host resolves names like this every frame.</summary>
    internal void PushResolved(nint L, string name)
    {
        // A key that contains dots is tried whole first.
        PushName(L, name);
        Api.lua_rawget(L, Lua51.LUA_GLOBALSINDEX);
        if (Api.lua_type(L, -1) != Lua51.LUA_TNIL || !name.Contains('.')) return;
        Api.lua_pop(L, 1);
        Api.lua_pushvalue(L, Lua51.LUA_GLOBALSINDEX);
        var max = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> utf8 = max <= 512 ? stackalloc byte[max] : new byte[max];
        utf8 = utf8[..Encoding.UTF8.GetBytes(name, utf8)];
        // Empty parts ("a..b") are skipped, as string.gmatch("[^.]+") would.
        foreach (var range in utf8.Split((byte)'.'))
        {
            var part = utf8[range];
            if (part.IsEmpty) continue;
            if (Api.lua_type(L, -1) != Lua51.LUA_TTABLE)
            {
                Api.lua_pop(L, 1);
                Api.lua_pushnil(L);
                return;
            }
            Api.lua_pushbytes(L, part);
            Api.lua_rawget(L, -2);
            Api.lua_remove(L, -2);
            if (Api.lua_type(L, -1) == Lua51.LUA_TNIL) return;
        }
    }

    /// <summary>The names the host calls by, as Lua strings kept in the registry: pushing one is a registry read
    /// instead of encoding and interning the text on every call. Bounded; cleared when full.</summary>
    readonly Dictionary<string, int> _names = [];
    const int MaxCachedNames = 256;

    void PushName(nint L, string name)
    {
        if (_names.TryGetValue(name, out var r))
        {
            Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, r);
            return;
        }
        Api.lua_pushstring(L, name);
        if (_names.Count >= MaxCachedNames)
        {
            foreach (var old in _names.Values) Api.luaL_unref(L, Lua51.LUA_REGISTRYINDEX, old);
            _names.Clear();
        }
        Api.lua_pushvalue(L, -1);
        _names[name] = Api.luaL_ref(L, Lua51.LUA_REGISTRYINDEX);
    }

    /// <summary>Leaves the table that holds the last segment of <paramref name="path"/> on the stack, creating
    /// plain tables for missing segments.</summary>
    internal void PushPathParent(nint L, string path, out string leaf)
    {
        var parts = path.Split('.');
        Api.lua_pushvalue(L, Lua51.LUA_GLOBALSINDEX);
        for (var i = 0; i < parts.Length - 1; i++)
        {
            Api.lua_pushstring(L, parts[i]);
            Api.lua_rawget(L, -2);
            if (Api.lua_type(L, -1) != Lua51.LUA_TTABLE)
            {
                Api.lua_pop(L, 1);
                Api.lua_newtable(L);
                Api.lua_pushstring(L, parts[i]);
                Api.lua_pushvalue(L, -2);
                Api.lua_rawset(L, -4);
            }
            Api.lua_remove(L, -2);
        }
        leaf = parts[^1];
    }
}
