using System.Reflection;
using Kite.Engine.Core;
using Kite.Lua.Native;

namespace Kite.Lua.Binding;

/// <summary>
/// Builds, once per type, the metatable of its instances (member tables that the prelude's __index/__newindex
/// read) and, for registered types, the class table (static members, "New", enum values and "IntToEnum").
/// Invokers compile on first call, so binding a large type costs little until its members are used.
/// </summary>
internal sealed unsafe class TypeBinder(LuaState state)
{
    readonly Dictionary<Type, int> _metas = [];
    readonly Dictionary<Type, int> _classes = [];
    Callable? _gc, _eq, _toString;

    Lua51 Api => state.Api;

    public void Clear()
    {
        _metas.Clear();
        _classes.Clear();
        _classTables.Clear();
        _shownAsOther.Clear();
    }

    /// <summary>Whether the class table or the instances' metatable of <paramref name="t"/> has been built.</summary>
    public bool IsBound(Type t) => _metas.ContainsKey(t) || _classes.ContainsKey(t);

    public static string DisplayName(Type t)
    {
        var n = t.Name;
        var tick = n.IndexOf('`');
        return tick >= 0 ? n[..tick] : n;
    }

    /// <summary>Pushes the metatable of objects of type <paramref name="t"/>: its own when scripts reach the type,
    /// else that of the nearest type they reach (<see cref="ScriptSurface.ShownAs"/>), else an opaque handle's.</summary>
    public void PushMetatable(nint L, Type t)
    {
        if (!_metas.TryGetValue(t, out var r))
        {
            var shown = state.Surface.ShownAs(t);
            if (shown == t) r = BuildMeta(L, t);
            else
            {
                r = shown is null ? BuildOpaque(L, t) : MetaOf(L, shown);
                _shownAsOther.Add(t);
            }
            _metas[t] = r;
        }
        Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, r);
    }

    int MetaOf(nint L, Type t)
    {
        if (!_metas.TryGetValue(t, out var r)) _metas[t] = r = BuildMeta(L, t);
        return r;
    }

    /// <summary>Types seen as another (or as a handle): after the scripts' surface grows they are looked at again.</summary>
    readonly HashSet<Type> _shownAsOther = [];

    public void SurfaceChanged()
    {
        foreach (var t in _shownAsOther) _metas.Remove(t);
        _shownAsOther.Clear();
    }

    /// <summary>The Type a class table stands for, or null. Class tables are held in the registry for the
    /// state's life, so their address names them; scripts never see the Type itself.</summary>
    public Type? ClassTableType(nint L, int idx) =>
        Api.lua_type(L, idx) == Lua51.LUA_TTABLE ? _classTables.GetValueOrDefault(Api.lua_topointer(L, idx)) : null;

    readonly Dictionary<nint, Type> _classTables = [];

    /// <summary>Takes the class table on top into the registry, recording the type it stands for.</summary>
    int RefClassTable(nint L, Type t)
    {
        _classTables[Api.lua_topointer(L, -1)] = t;
        return state.RefTop(L);
    }

    /// <summary>Places the class table at <paramref name="path"/>; a lazy one leaves a value a script put there first.</summary>
    public void Register(Type type, string path, bool lazy = false)
    {
        if (type.ContainsGenericParameters) throw new ArgumentException($"{type} is an open generic type and cannot be bound.");
        var L = state.ActiveL;
        var top = Api.lua_gettop(L);
        state.PushKite(L, "register");
        Api.lua_pushstring(L, path);
        PushClassTable(L, type);
        Api.lua_pushboolean(L, lazy ? 1 : 0);
        state.PCall(L, 3, 0, out _);
        Api.lua_settop(L, top);
    }

    public void PushClassTable(nint L, Type t)
    {
        if (!_classes.TryGetValue(t, out var r))
        {
            r = t.IsEnum ? BuildEnumTable(L, t) : BuildClassTable(L, t);
            _classes[t] = r;
        }
        Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, r);
    }

    // ---- instances ----

    int BuildMeta(nint L, Type t)
    {
        var top = Api.lua_gettop(L);
        var name = DisplayName(t);
        state.PushKite(L, "instancemeta");
        Api.lua_pushstring(L, name);

        Api.lua_newtable(L); // methods
        foreach (var group in BoundMembers.InstanceMethods(t).GroupBy(m => m.Name))
            SetCallable(L, group.Key, MethodGroup($"{name}.{group.Key}", [.. group], t), wrapped: true);
        if (t.IsEnum)
            SetCallable(L, "ToInt", new HelperCallable(state, name + ".ToInt", (l, _) =>
            {
                var o = Marshalling.ReadSelf(state, l, new ArgSite(name + ".ToInt", 0, t));
                Api.lua_pushnumber(l, Convert.ToDouble(o, System.Globalization.CultureInfo.InvariantCulture));
                return 1;
            }), wrapped: true);

        Api.lua_newtable(L); // getters
        var setters = new List<(string, Callable)>();
        var spreads = new List<(string Name, Type Kind, Callable? Set, Callable? Get)>();
        foreach (var p in BoundMembers.InstanceProperties(t))
        {
            var display = $"{name}.{p.Name}";
            var spread = Spreads(p, p.PropertyType);
            var get = p.GetMethod is { IsPublic: true } ? Getter(p, display, spread) : null;
            if (get is not null) SetCallable(L, p.Name, get, wrapped: false);
            if (p.SetMethod is { IsPublic: true }) setters.Add((p.Name, MakeSetter(p, display)));
            if (spread) spreads.Add((p.Name, p.PropertyType, p.SetMethod is { IsPublic: true } ? SpreadSetter(p, display) : null, get));
        }
        foreach (var f in BoundMembers.InstanceFields(t))
        {
            var display = $"{name}.{f.Name}";
            var spread = Spreads(f, f.FieldType);
            var get = Getter(f, display, spread);
            SetCallable(L, f.Name, get, wrapped: false);
            if (!f.IsInitOnly) setters.Add((f.Name, MakeSetter(f, display)));
            if (spread) spreads.Add((f.Name, f.FieldType, f.IsInitOnly ? null : SpreadSetter(f, display), get));
        }
        foreach (var ev in BoundMembers.Events(t))
        {
            var display = $"{name}.{ev.Name}";
            SetCallable(L, ev.Name, EventGetter(ev, display), wrapped: false);
            setters.Add((ev.Name, EventSetter(display)));
        }

        Api.lua_newtable(L); // setters
        foreach (var (n, c) in setters) SetCallable(L, n, c, wrapped: false);

        Api.lua_newtable(L); // metamethods
        SetObjectMetamethods(L);
        if (t.IsArray && t.GetArrayRank() == 1) ArrayAccess(L, t, name);
        foreach (var (op, meta) in BoundMembers.Operators)
        {
            var ms = BoundMembers.Operator(t, op);
            if (ms.Count > 0) SetCallable(L, meta, MethodGroup($"{name}.{meta}", ms, null), wrapped: true);
        }

        Api.lua_newtable(L); // math-typed members: name -> { kind, numbers setter, slots of the getter and setter for direct calls }
        foreach (var (n, kind, set, get) in spreads)
        {
            Api.lua_pushstring(L, n);
            Api.lua_createtable(L, 4, 0);
            Api.lua_pushstring(L, kind.Name);
            Api.lua_rawseti(L, -2, 1);
            if (set is not null)
            {
                state.PushCallable(L, set, wrapped: false);
                Api.lua_rawseti(L, -2, 2);
                Api.lua_pushnumber(L, set.Slot);
                Api.lua_rawseti(L, -2, 4);
            }
            if (get is not null)
            {
                Api.lua_pushnumber(L, get.Slot);
                Api.lua_rawseti(L, -2, 3);
            }
            Api.lua_rawset(L, -3);
        }

        if (!state.PCall(L, 6, 1, out var error)) throw new LuaException($"binding {t}: {error}");
        var r = state.RefTop(L);
        Api.lua_settop(L, top);
        return r;
    }

    /// <summary>The metatable of objects scripts may hold but not look into: text form and equality only.</summary>
    int BuildOpaque(nint L, Type t)
    {
        var top = Api.lua_gettop(L);
        state.PushKite(L, "instancemeta");
        Api.lua_pushstring(L, DisplayName(t));
        Api.lua_newtable(L); // methods
        Api.lua_newtable(L); // getters
        Api.lua_newtable(L); // setters
        Api.lua_newtable(L);
        SetObjectMetamethods(L);
        Api.lua_newtable(L); // math-typed members
        if (!state.PCall(L, 6, 1, out var error)) throw new LuaException($"binding {t}: {error}");
        var r = state.RefTop(L);
        Api.lua_settop(L, top);
        return r;
    }

    /// <summary>Sets __gc, __eq and __tostring in the table on top.</summary>
    void SetObjectMetamethods(nint L)
    {
        _gc ??= new HelperCallable(state, "__gc", Collect, raw: true);
        _eq ??= new HelperCallable(state, "__eq", AreEqual);
        _toString ??= new HelperCallable(state, "__tostring", ToText);
        SetCallable(L, "__gc", _gc, wrapped: false);
        SetCallable(L, "__eq", _eq, wrapped: true);
        SetCallable(L, "__tostring", _toString, wrapped: true);
    }

    /// <summary>Math values of a class's members cross as their numbers (a struct's members keep the table path:
    /// their setters write the box through reflection).</summary>
    static bool Spreads(MemberInfo m, Type type) => MathTypes.Is(type) && m.DeclaringType is { IsValueType: false };

    Callable Getter(MemberInfo m, string display, bool spread) => spread
        ? MathMember.Getter(state, display, m, () => ReflectionInvoker.SpreadGetter(m, display), () => InvokerCompiler.SpreadGetter(m, display))
        : Lazy(display, () => ReflectionInvoker.Getter(m, display), () => InvokerCompiler.Getter(m, display), 1);

    /// <summary>The setter that takes a table's fields as numbers; null on PUC Lua, whose interpreter reads the
    /// fields in the Lua wrapper slower than C# reads them from the table.</summary>
    Callable? SpreadSetter(MemberInfo m, string display) => state.Runtime != Native.LuaRuntime.LuaJit ? null :
        MathMember.Setter(state, display, m, () => ReflectionInvoker.SpreadSetter(m, display), () => InvokerCompiler.SpreadSetter(m, display),
            1 + MathTypes.Fields(BoundMembers.ValueType(m)));

    int Collect(nint L, int argc)
    {
        var slot = state.UserdataSlot(L, 1);
        if (slot > 0) state.Handles.Free(slot);
        return 0;
    }

    int AreEqual(nint L, int argc)
    {
        var a = state.ToNetObject(L, 1);
        var b = state.ToNetObject(L, 2);
        if (a is EngineObject { IsDestroyed: true }) a = null;
        if (b is EngineObject { IsDestroyed: true }) b = null;
        Api.lua_pushboolean(L, Equals(a, b) ? 1 : 0);
        return 1;
    }

    int ToText(nint L, int argc)
    {
        var o = state.ToNetObject(L, 1);
        state.PushString(L, o?.ToString() ?? "null");
        return 1;
    }

    /// <summary>Items of a .NET array are read and set from scripts by number, counted from 0 as in C#; "#" is
    /// its length. The prelude's member lookup sends number keys to "__item"/"__setitem", which are called like
    /// getters and setters (unwrapped: the lookup checks for the error marker itself).</summary>
    void ArrayAccess(nint L, Type t, string name)
    {
        var element = t.GetElementType()!;
        Array Self(nint l, string member) => (Array)Marshalling.ReadSelf(state, l, new ArgSite(member, 0, t));
        int Index(nint l, Array a, string member)
        {
            var d = Api.lua_tonumber(l, 2);
            if (d != Math.Floor(d) || d < 0 || d >= a.Length)
                throw new LuaScriptException($"{member}: index {d.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range (length {a.Length})");
            return (int)d;
        }
        SetCallable(L, "__item", new HelperCallable(state, name, (l, _) =>
        {
            var a = Self(l, name);
            state.PushObject(l, a.GetValue(Index(l, a, name)));
            return 1;
        }), wrapped: false);
        SetCallable(L, "__setitem", new HelperCallable(state, name, (l, _) =>
        {
            var a = Self(l, name);
            var i = Index(l, a, name);
            a.SetValue(state.ReadAs(l, 3, element, new ArgSite($"{name}[{i}]", 1, element)), i);
            return 0;
        }), wrapped: false);
        SetCallable(L, "__len", new HelperCallable(state, name + ".Length", (l, _) =>
        {
            Api.lua_pushnumber(l, Self(l, name + ".Length").Length);
            return 1;
        }), wrapped: true);
    }

    Callable EventGetter(EventInfo ev, string display) => new HelperCallable(state, display, (L, _) =>
    {
        var target = Marshalling.ReadSelf(state, L, new ArgSite(display, 0, ev.DeclaringType!));
        state.PushObject(L, new LuaEvent(state, target, ev));
        return 1;
    });

    Callable EventSetter(string display) => new HelperCallable(state, display, (L, _) =>
    {
        // obj.Clicked = obj.Clicked + f: the handler was added by "+"; assigning the event back is a no-op.
        if (state.ToNetObject(L, 2) is LuaEvent) return 0;
        throw new LuaScriptException($"{display}: an event cannot be assigned; use {display} = {display} + f, or :Add(f) / :Remove(f)");
    });

    // ---- classes ----

    int BuildClassTable(nint L, Type t)
    {
        var top = Api.lua_gettop(L);
        var name = DisplayName(t);
        state.PushKite(L, "classmeta");
        Api.lua_pushstring(L, name);

        Api.lua_newtable(L); // statics
        var statics = BoundMembers.StaticMethods(t);
        foreach (var group in statics.GroupBy(m => m.Name))
            SetCallable(L, group.Key, MethodGroup($"{name}.{group.Key}", [.. group], null), wrapped: true);
        if (BoundMembers.Constructors(t) is { } ctors)
            SetCallable(L, "New", Constructors($"{name}.New", ctors, t), wrapped: true);

        Api.lua_newtable(L); // static getters
        var setters = new List<(string, Callable)>();
        foreach (var p in BoundMembers.StaticProperties(t))
        {
            var display = $"{name}.{p.Name}";
            if (p.GetMethod is { IsPublic: true })
                SetCallable(L, p.Name, Lazy(display, () => ReflectionInvoker.Getter(p, display), () => InvokerCompiler.Getter(p, display)), wrapped: false);
            if (p.SetMethod is { IsPublic: true })
                setters.Add((p.Name, Lazy(display, () => ReflectionInvoker.Setter(p, display), () => InvokerCompiler.Setter(p, display))));
        }
        foreach (var f in BoundMembers.StaticFields(t))
        {
            var display = $"{name}.{f.Name}";
            SetCallable(L, f.Name, Lazy(display, () => ReflectionInvoker.Getter(f, display), () => InvokerCompiler.Getter(f, display)), wrapped: false);
            if (!f.IsInitOnly && !f.IsLiteral)
                setters.Add((f.Name, Lazy(display, () => ReflectionInvoker.Setter(f, display), () => InvokerCompiler.Setter(f, display))));
        }
        Api.lua_newtable(L);
        foreach (var (n, c) in setters) SetCallable(L, n, c, wrapped: false);

        if (!state.PCall(L, 4, 1, out var error)) throw new LuaException($"binding {t}: {error}");
        var r = RefClassTable(L, t);
        Api.lua_settop(L, top);
        return r;
    }

    int BuildEnumTable(nint L, Type t)
    {
        var top = Api.lua_gettop(L);
        var name = DisplayName(t);
        state.PushKite(L, "enummeta");
        Api.lua_pushstring(L, name);
        Api.lua_newtable(L);
        foreach (var raw in Enum.GetValuesAsUnderlyingType(t))
        {
            var value = Enum.ToObject(t, raw);
            Api.lua_pushstring(L, Enum.GetName(t, value)!);
            state.PushObject(L, value);
            Api.lua_rawset(L, -3);
        }
        PushCallableValue(L, new HelperCallable(state, name + ".IntToEnum", (l, _) =>
        {
            var n = Marshalling.ReadDouble(state, l, 1, new ArgSite(name + ".IntToEnum", 1, typeof(int)));
            state.PushObject(l, Enum.ToObject(t, (long)n));
            return 1;
        }), wrapped: true);
        if (!state.PCall(L, 3, 1, out var error)) throw new LuaException($"binding {t}: {error}");
        var r = RefClassTable(L, t);
        Api.lua_settop(L, top);
        return r;
    }

    // ---- helpers ----

    void SetCallable(nint L, string key, Callable c, bool wrapped)
    {
        Api.lua_pushstring(L, key);
        state.PushCallable(L, c, wrapped);
        Api.lua_rawset(L, -3);
    }

    void PushCallableValue(nint L, Callable c, bool wrapped) => state.PushCallable(L, c, wrapped);

    Callable Lazy(string display, Func<Invoker> first, Func<Invoker> compile, int arity = -1) =>
        new BoundCallable(state, display, first, compile) { Arity = arity };

    static Invoker LazyInvoker(Func<Invoker> first, Func<Invoker> compile)
    {
        var tiered = new Tiered<Invoker>(first, compile);
        return (s, L, argc) => tiered.Get(s)(s, L, argc);
    }

    Callable MethodGroup(string display, List<MethodInfo> methods, Type? selfType)
    {
        var distinct = methods
            .GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))
            .Select(g => g.OrderByDescending(m => BoundMembers.Depth(m.DeclaringType)).First())
            .ToList();
        if (distinct.Count == 1)
        {
            var m = distinct[0];
            var ps = m.GetParameters();
            var arity = ps.Any(p => p.HasDefaultValue) ? -1 : ps.Length + (m.IsStatic ? 0 : 1);
            return Lazy(display, () => ReflectionInvoker.Method(m, display), () => InvokerCompiler.Method(m, display), arity);
        }
        var self = selfType ?? (distinct[0].IsStatic ? null : distinct[0].DeclaringType);
        return new OverloadSet(state, display, self,
            [.. distinct.Select(m => (m.GetParameters(), LazyInvoker(() => ReflectionInvoker.Method(m, display), () => InvokerCompiler.Method(m, display))))]);
    }

    Callable Constructors(string display, List<MethodBase> ctors, Type t)
    {
        var list = ctors.Select(c => (c.GetParameters(), LazyInvoker(
            () => ReflectionInvoker.Constructor((ConstructorInfo)c, display), () => InvokerCompiler.Constructor((ConstructorInfo)c, display)))).ToList();
        if (t.IsValueType && !ctors.Any(c => c.GetParameters().Length == 0))
            list.Insert(0, ([], LazyInvoker(() => ReflectionInvoker.DefaultValue(t), () => InvokerCompiler.DefaultValue(t))));
        return list.Count == 1 ? new BoundCallable(state, display, list[0].Item2) : new OverloadSet(state, display, null, list);
    }

    Callable MakeSetter(MemberInfo member, string display)
    {
        if (member.DeclaringType is not { IsValueType: true })
            return Lazy(display, () => ReflectionInvoker.Setter(member, display), () => InvokerCompiler.Setter(member, display), 2); // __newindex passes (self, value)
        // A struct in a userdata is a box: set through reflection so that the box itself changes.
        var type = BoundMembers.ValueType(member);
        return new HelperCallable(state, display, (L, _) =>
        {
            var self = Marshalling.ReadSelf(state, L, new ArgSite(display, 0, member.DeclaringType));
            var value = state.ReadAs(L, 2, type, new ArgSite(display, 1, type));
            if (member is FieldInfo fi) fi.SetValue(self, value);
            else ((PropertyInfo)member).SetValue(self, value);
            return 0;
        });
    }
}
