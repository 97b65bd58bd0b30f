using System.Reflection;

namespace Kite.Lua.Binding;

/// <summary>
/// Which members of a type the binding shows to scripts: what <see cref="TypeBinder"/> binds, what the API
/// reference lists and what <see cref="ScriptSurface"/> follows, from one set of rules. No member that takes,
/// gives or belongs to a hidden type (<see cref="HiddenTypes"/>) is among them.
/// </summary>
public static class BoundMembers
{
    const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
    const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>The module path a registered type gets: the given one, or its namespace and name.</summary>
    public static string LuaPath(Type type, string? path) => path ?? LuaState.DefaultPath(type);

    // A delegate's BeginInvoke/EndInvoke throw on this runtime: only Invoke is worth binding.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    public static IEnumerable<MethodInfo> InstanceMethods(Type t) =>
        t.GetMethods(Instance).Where(m => !m.IsSpecialName && Bindable(m)
            && !(m.Name is "BeginInvoke" or "EndInvoke" && typeof(Delegate).IsAssignableFrom(t)));

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    public static IEnumerable<PropertyInfo> InstanceProperties(Type t) =>
        MostDerived(t.GetProperties(Instance).Where(p => p.GetIndexParameters().Length == 0 && Bindable(p.PropertyType) && !HiddenTypes.Closes(p)));

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    public static IEnumerable<FieldInfo> InstanceFields(Type t) => t.GetFields(Instance).Where(f => Bindable(f.FieldType) && !HiddenTypes.Closes(f));

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    public static IEnumerable<EventInfo> Events(Type t) => t.GetEvents(Instance).Where(e => !HiddenTypes.Closes(e));

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    public static IEnumerable<MethodInfo> StaticMethods(Type t) =>
        t.GetMethods(Static).Where(m => !m.IsSpecialName && Bindable(m));

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    public static IEnumerable<PropertyInfo> StaticProperties(Type t) =>
        MostDerived(t.GetProperties(Static).Where(p => p.GetIndexParameters().Length == 0 && Bindable(p.PropertyType) && !HiddenTypes.Closes(p)));

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    public static IEnumerable<FieldInfo> StaticFields(Type t) => t.GetFields(Static).Where(f => Bindable(f.FieldType) && !HiddenTypes.Closes(f));

    /// <summary>The constructors behind "New"; null when the type has no "New" (abstract classes).</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    public static List<MethodBase>? Constructors(Type t)
    {
        if (t.IsAbstract && !t.IsValueType) return null;
        if (HiddenTypes.IsHidden(t)) return null;
        var ctors = t.GetConstructors().Where(c => c.GetParameters().All(p => Bindable(p.ParameterType)) && !HiddenTypes.Closes(c)).ToList<MethodBase>();
        return ctors.Count > 0 || t.IsValueType ? ctors : null;
    }

    /// <summary>Every member a script reaches on <paramref name="t"/>: on its instances, and with
    /// <paramref name="statics"/> on its class table too (registered types have one).</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    public static IEnumerable<BoundMember> Of(Type t, bool statics)
    {
        foreach (var m in InstanceMethods(t)) yield return new(m, BoundMemberKind.Method);
        foreach (var p in InstanceProperties(t)) yield return new(p, BoundMemberKind.Property);
        foreach (var f in InstanceFields(t)) yield return new(f, BoundMemberKind.Field);
        foreach (var e in Events(t)) yield return new(e, BoundMemberKind.Event);
        // One list of the public statics for all the operators: the reach walk asks this of every type it reaches.
        var publicStatics = t.GetMethods(BindingFlags.Public | BindingFlags.Static);
        foreach (var (op, _) in Operators)
            foreach (var m in publicStatics)
                if (m.Name == op && Bindable(m)) yield return new(m, BoundMemberKind.Operator);
        if (!statics) yield break;
        foreach (var m in StaticMethods(t)) yield return new(m, BoundMemberKind.Method);
        foreach (var p in StaticProperties(t)) yield return new(p, BoundMemberKind.Property);
        foreach (var f in StaticFields(t)) yield return new(f, BoundMemberKind.Field);
        foreach (var c in Constructors(t) ?? []) yield return new(c, BoundMemberKind.Constructor);
    }

    /// <summary>C# operators and the Lua metamethods they become.</summary>
    public static readonly (string Method, string Meta)[] Operators =
    [
        ("op_Addition", "__add"), ("op_Subtraction", "__sub"), ("op_Multiply", "__mul"), ("op_Division", "__div"),
        ("op_UnaryNegation", "__unm"), ("op_LessThan", "__lt"), ("op_LessThanOrEqual", "__le"),
    ];

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    public static List<MethodInfo> Operator(Type t, string method) =>
        t.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == method && Bindable(m)).ToList();

    static IEnumerable<PropertyInfo> MostDerived(IEnumerable<PropertyInfo> props) =>
        props.GroupBy(p => p.Name).Select(g => g.OrderByDescending(p => Depth(p.DeclaringType)).First());

    /// <summary>The type a field or property holds.</summary>
    internal static Type ValueType(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    /// <summary>Whether a field or property belongs to the type rather than to its instances.</summary>
    internal static bool IsStatic(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        _ => false,
    };

    internal static int Depth(Type? t)
    {
        var d = 0;
        for (; t is not null; t = t.BaseType) d++;
        return d;
    }

    internal static bool Bindable(MethodInfo m) =>
        !m.IsGenericMethodDefinition && Bindable(m.ReturnType) && m.GetParameters().All(p => Bindable(p.ParameterType)) && !HiddenTypes.Closes(m);

    internal static bool Bindable(Type t) =>
        t == typeof(void) || !(t.IsByRef || t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters || t.IsFunctionPointer);
}
