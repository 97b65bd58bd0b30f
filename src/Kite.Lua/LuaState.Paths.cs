using System.Runtime.CompilerServices;
using Kite.Lua.Native;

namespace Kite.Lua;

// Global and dotted names ("Module.Function") looked up from C#.
public sealed unsafe partial class LuaState
{
    /// <summary>Pushes the value at a global or dotted name, or nil when any part is missing. Raw reads from C#, so
    /// no metamethod runs and no Lua call is made: the host resolves names like this every frame.</summary>
    internal void PushResolved(nint L, string name)
    {
        var refs = ReferenceEquals(name, _lastName) ? _lastRefs! : NameRefs(L, name);
        // A key that contains dots is tried whole first.
        Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, refs[0]);
        Api.lua_rawget(L, Lua51.LUA_GLOBALSINDEX);
        if (refs.Length == 1 || Api.lua_type(L, -1) != Lua51.LUA_TNIL) return;
        Api.lua_pop(L, 1);
        Api.lua_pushvalue(L, Lua51.LUA_GLOBALSINDEX);
        for (var i = 1; i < refs.Length; i++)
        {
            if (Api.lua_type(L, -1) != Lua51.LUA_TTABLE)
            {
                Api.lua_pop(L, 1);
                Api.lua_pushnil(L);
                return;
            }
            Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, refs[i]);
            Api.lua_rawget(L, -2);
            Api.lua_remove(L, -2);
            if (Api.lua_type(L, -1) == Lua51.LUA_TNIL) return;
        }
    }

    /// <summary>The names the host calls by, as Lua strings kept in the registry: the whole name, then its parts
    /// when it has dots. Looking a name up is then registry reads, not encoding and interning its text on every
    /// call. Bounded; cleared when full.</summary>
    readonly Dictionary<string, int[]> _names = [];
    const int MaxCachedNames = 256;

    // The host calls by literal names, which are the same string object call after call.
    string? _lastName;
    int[]? _lastRefs;

    // Kept apart from PushResolved: a method that calls the API through a full native transition sets up a frame
    // for it on every entry, which would cost the common case more than the lookup itself.
    [MethodImpl(MethodImplOptions.NoInlining)]
    int[] NameRefs(nint L, string name)
    {
        // The name the host called by last was looked up (and what it reaches bound) when it was new.
        if (_pending.Count > 0) EnsureBound(name);
        if (!_names.TryGetValue(name, out var refs))
        {
            if (_names.Count >= MaxCachedNames)
            {
                foreach (var old in _names.Values)
                    foreach (var r in old) Api.luaL_unref(L, Lua51.LUA_REGISTRYINDEX, r);
                _names.Clear();
            }
            // Empty parts ("a..b") are skipped, as string.gmatch("[^.]+") would.
            var parts = name.Contains('.') ? name.Split('.', StringSplitOptions.RemoveEmptyEntries) : [];
            refs = new int[1 + parts.Length];
            refs[0] = StringRef(L, name);
            for (var i = 0; i < parts.Length; i++) refs[i + 1] = StringRef(L, parts[i]);
            _names[name] = refs;
        }
        _lastName = name;
        _lastRefs = refs;
        return refs;
    }

    int StringRef(nint L, string s)
    {
        Api.lua_pushstring(L, s);
        return Api.luaL_ref(L, Lua51.LUA_REGISTRYINDEX);
    }

    /// <summary>Leaves the table that holds the last segment of <paramref name="path"/> on the stack, creating
    /// plain tables for missing segments.</summary>
    internal void PushPathParent(nint L, string path, out string leaf)
    {
        if (_pending.Count > 0) EnsureBound(path);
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
