using Kite.Lua.Binding;

namespace Kite.Lua;

// A host's list of exposed classes is bound when a script (or the host, by name) first reaches a class: binding
// all of them costs far more at start than the few a scene uses.
public sealed unsafe partial class LuaState
{
    /// <summary>Classes of registered lists not yet bound: their module paths, and the entries in list order.</summary>
    readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    readonly List<(Type Type, string Path)> _pendingOrder = [];
    /// <summary>Every entry of the registered lists, bound or not, in list order.</summary>
    readonly List<(Type Type, string Path)> _registered = [];
    Callable? _bindPending;

    /// <summary>Makes every entry of a list the host filled visible to scripts; each is bound on first access.</summary>
    public void Register(LuaRegistrationList list)
    {
        CheckOpen();
        Surface.Add(list);
        Types.SurfaceChanged();
        var L = ActiveL;
        var top = Api.lua_gettop(L);
        PushKite(L, "lazy");
        Api.lua_createtable(L, list.Count, 0);
        var n = 0;
        foreach (var (type, luaPath) in list)
        {
            if (type.ContainsGenericParameters) throw new ArgumentException($"{type} is an open generic type and cannot be bound.");
            var path = luaPath ?? DefaultPath(type);
            _pendingOrder.Add((type, path));
            _registered.Add((type, path));
            _pending.Add(path);
            Api.lua_pushstring(L, path);
            Api.lua_rawseti(L, -2, ++n);
        }
        _lastName = null; // a name looked up before now was not checked against this list
        _bindPending ??= new HelperCallable(this, "bind", (l, _) =>
        {
            BindPending(Api.tostring(l, 1) ?? "");
            return 0;
        });
        PushCallable(L, _bindPending);
        if (!PCall(L, 2, 0, out var error)) throw new LuaException("registering classes: " + error);
        Api.lua_settop(L, top);
    }

    /// <summary>Binds the pending class at <paramref name="path"/> and the pending ones nested under it, in list order.</summary>
    void BindPending(string path)
    {
        if (!_pending.Contains(path)) return;
        var nested = path + ".";
        var due = new List<(Type Type, string Path)>();
        for (var i = 0; i < _pendingOrder.Count; i++)
        {
            var e = _pendingOrder[i];
            if (e.Path != path && !e.Path.StartsWith(nested, StringComparison.Ordinal)) continue;
            due.Add(e);
            _pendingOrder.RemoveAt(i--);
        }
        foreach (var e in due) _pending.Remove(e.Path);
        // Outer classes first, so that each nested one goes into its outer class's table (stable: list order
        // otherwise).
        foreach (var (type, p) in due.OrderBy(e => e.Path.Count(c => c == '.'))) Types.Register(type, p, lazy: true);
    }

    /// <summary>The class table of a registered class (bound now if it was waiting), or null when
    /// <paramref name="type"/> is not registered.</summary>
    public LuaTable? ClassTable(Type type)
    {
        CheckOpen();
        if (!Surface.Roots.Contains(type)) return null;
        foreach (var (t, path) in _registered)
            if (t == type) EnsureBound(path);
        var L = ActiveL;
        Types.PushClassTable(L, type);
        var table = new LuaTable(this, L, -1);
        Api.lua_pop(L, 1);
        return table;
    }

    /// <summary>Binds what a name the host looks up would reach (the host reads tables raw, past the lookup that binds).</summary>
    void EnsureBound(string name)
    {
        if (_pending.Count == 0) return;
        // Each dotted prefix as a string (the set's span lookup would be compiled at start: ahead-of-time code
        // has none); the prefixes are few and this runs only while classes wait to be bound.
        for (var i = 1; i <= name.Length; i++)
        {
            if (i < name.Length && name[i] != '.') continue;
            var prefix = i == name.Length ? name : name[..i];
            if (!_pending.Contains(prefix)) continue;
            BindPending(prefix);
            return;
        }
    }

    /// <summary>The paths of the registered classes bound so far (their class table, or the metatable of their
    /// instances), in list order: what a host may bind ahead in its next state (<see cref="BindAhead"/>).</summary>
    public List<string> BoundClasses()
    {
        var bound = new List<string>();
        foreach (var (type, path) in _registered)
            if (Types.IsBound(type)) bound.Add(path);
        return bound;
    }

    /// <summary>Binds the named registered classes now, and the metatables of their instances, as scripts'
    /// first use of them would. Names that are not registered classes are passed over.</summary>
    public void BindAhead(IEnumerable<string> paths)
    {
        CheckOpen();
        var wanted = new HashSet<string>(paths, StringComparer.Ordinal);
        var L = ActiveL;
        foreach (var (type, path) in _registered)
        {
            if (!wanted.Contains(path)) continue;
            BindPending(path);
            // No instance has an abstract (or static) class as its type; an enum's values are pushed through its table.
            if (type.IsEnum || type.IsAbstract) continue;
            var top = Api.lua_gettop(L);
            Types.PushMetatable(L, type);
            Api.lua_settop(L, top);
        }
    }
}
