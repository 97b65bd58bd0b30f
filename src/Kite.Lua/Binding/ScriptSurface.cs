using System.Runtime.CompilerServices;

namespace Kite.Lua.Binding;

/// <summary>
/// What scripts of a state can reach: the registered classes (their class tables and instances), and every type
/// the members bound on those take or give, through those types' instance members in turn. An object of any other
/// type shows as its nearest base class (or interface) that is reached, or else as an opaque handle: text form and
/// equality, no members. Arrays show their items.
/// </summary>
public sealed class ScriptSurface
{
    // A host's list is one list for every state it makes: its closure is worked out once.
    static readonly ConditionalWeakTable<LuaRegistrationList, HashSet<Type>> s_listReach = new();

    readonly List<LuaRegistrationList> _lists = [];
    readonly HashSet<Type> _roots = [];
    /// <summary>Roots registered one by one (and the layer's own), whose closure is this state's alone.</summary>
    readonly HashSet<Type> _single = [];
    HashSet<Type>? _reached;

    /// <summary>Types of the binding layer itself that cross as objects.</summary>
    static readonly Type[] Own = [typeof(LuaEvent)];

    public ScriptSurface()
    {
        foreach (var t in Own)
        {
            _roots.Add(t);
            _single.Add(t);
        }
    }

    /// <summary>The registered classes (each has a class table).</summary>
    public IReadOnlyCollection<Type> Roots => _roots;

    /// <summary>Every type whose instances show their members to scripts.</summary>
    public IReadOnlyCollection<Type> Reached => Reach();

    internal void Add(LuaRegistrationList list)
    {
        foreach (var (t, _) in list) Check(t);
        _lists.Add(list);
        foreach (var (t, _) in list) _roots.Add(t);
        _reached = null;
    }

    internal void Add(Type t)
    {
        Check(t);
        _roots.Add(t);
        if (_single.Add(t)) _reached = null;
    }

    static void Check(Type t)
    {
        if (HiddenTypes.IsHidden(t)) throw new ArgumentException($"{t} is hidden from scripts and cannot be registered.");
    }

    /// <summary>Whether the reach was asked about a type that is not a registered class (an object of such a type
    /// reached scripts): the walk was needed, not only worked out ahead.</summary>
    public bool ReachNeeded { get; private set; }

    /// <summary>Whether the reach has been worked out (it is, when first needed).</summary>
    public bool ReachWorkedOut => _reached is not null;

    /// <summary>Whether instances of <paramref name="t"/> show its members.</summary>
    public bool Shows(Type t)
    {
        if (_roots.Contains(t)) return true;
        ReachNeeded = true;
        return Reach().Contains(t);
    }

    /// <summary>The type whose members an object of type <paramref name="t"/> shows, or null for an opaque handle.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    public Type? ShownAs(Type t)
    {
        // A hidden object (a Type behind a member typed object, say) shows nothing, not even an interface.
        if (HiddenTypes.IsHidden(t)) return null;
        // An array shows its items (each as what it is) and the members of arrays, whatever its element type: a
        // member typed Sample[] may give a Secretive[].
        if (Shows(t) || t.IsArray && t.GetArrayRank() == 1) return t;
        for (var b = t.BaseType; b is not null && b != typeof(object); b = b.BaseType)
            if (Shows(b)) return b;
        return t.GetInterfaces().Where(Shows).OrderBy(i => i.FullName, StringComparer.Ordinal).FirstOrDefault();
    }

    HashSet<Type> Reach()
    {
        if (_reached is { } done) return done;
        var all = new HashSet<Type>();
        foreach (var list in _lists) all.UnionWith(s_listReach.GetValue(list, l => Closure(l.Select(e => e.Type))));
        all.UnionWith(Closure(_single));
        return _reached = all;
    }

    /// <summary>The roots, and every type that bound members of reached types give scripts: results, and the
    /// arguments a script's function is handed when made into a delegate. A class table's static members count
    /// for the roots only (other types have none). With <paramref name="throughInputs"/> the types members take
    /// are followed too: what scripts could reach if they held one of each.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    public static HashSet<Type> Closure(IEnumerable<Type> roots, bool throughInputs = false)
    {
        var rootSet = roots.ToHashSet();
        var reached = new HashSet<Type>();
        var todo = new Stack<Type>();
        void Visit(Type? t, bool given)
        {
            if (t is null || !CrossesAsObject(ref t)) return;
            if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
                foreach (var p in invoke.GetParameters()) Visit(p.ParameterType, true); // a script's function made into it is handed these
            if (!given && !throughInputs) return;
            if (t.HasElementType) Visit(t.GetElementType(), given);
            if (!HiddenTypes.IsHidden(t) && reached.Add(t)) todo.Push(t);
        }
        foreach (var r in rootSet) Visit(r, true);
        while (todo.Count > 0)
        {
            var t = todo.Pop();
            foreach (var m in BoundMembers.Of(t, statics: rootSet.Contains(t)))
            {
                Visit(m.Result, true);
                foreach (var (_, type) in m.Inputs) Visit(type, false);
            }
        }
        return reached;
    }

    /// <summary>Whether values of a type reach scripts as userdata (false for what crosses as a Lua value);
    /// a nullable value type is taken as its underlying type.</summary>
    static bool CrossesAsObject(ref Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        t = Nullable.GetUnderlyingType(t) ?? t;
        return !(t == typeof(void) || t == typeof(object) || t == typeof(string) || t.IsPrimitive || t == typeof(decimal)
            || t == typeof(byte[]) || t == typeof(LuaFunction) || t == typeof(LuaTable) || t.IsGenericParameter || t.ContainsGenericParameters
            || MathTypes.Is(t));
    }
}
