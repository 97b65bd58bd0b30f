using System.Reflection;

namespace Kite.Lua.Binding;

/// <summary>
/// Types no bound member may take, give or belong to: .NET reflection, processes, files, native interop, the
/// environment and raw addresses. Scripts come from downloaded packs; one member that hands out a Type or an
/// Assembly opens every class of the process to them, and one that takes a Stream or a pointer opens the disk or
/// the memory. A parameter of type <see cref="Type"/> (or an array of it) is the exception: it is read from a
/// class table only, so it names a class scripts can see already and never gives them a Type object.
/// </summary>
public static class HiddenTypes
{
    /// <summary>Namespaces whose types are hidden, with everything under them (expression trees compile to
    /// delegates of any method; the loader loads assemblies).</summary>
    public static readonly string[] Namespaces =
    [
        "System.Reflection", "System.Diagnostics", "System.IO", "System.Runtime.InteropServices", "System.Runtime.Loader",
        "System.Linq.Expressions",
    ];

    /// <summary>Single types that hide with their nested types: the environment, the app domain, the factories of
    /// objects and delegates by name or handle, the runtime's handles of types and members, and raw addresses.</summary>
    public static readonly Type[] Types =
    [
        typeof(Type), typeof(Environment), typeof(AppDomain), typeof(Activator), typeof(Delegate), typeof(MulticastDelegate),
        typeof(RuntimeTypeHandle), typeof(RuntimeMethodHandle), typeof(RuntimeFieldHandle), typeof(ModuleHandle),
        typeof(nint), typeof(nuint),
    ];

    static readonly HashSet<Type> s_types = [.. Types];

    /// <summary>Whether <paramref name="t"/> (or a type it is made of: element, type argument, a delegate's
    /// signature, its outer class) is hidden from scripts.</summary>
    public static bool IsHidden(Type t) => IsHidden(t, null);

    /// <summary>Whether a parameter of this type closes its member: as <see cref="IsHidden(Type)"/>, but a class
    /// (<see cref="Type"/>, or an array of them) is taken from a class table.</summary>
    public static bool IsHiddenParameter(Type t)
    {
        var e = t;
        while (e.HasElementType) e = e.GetElementType()!;
        return e != typeof(Type) && IsHidden(t);
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    static bool IsHidden(Type t, HashSet<Type>? seen)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (t.IsGenericParameter) return false;
        if (s_types.Contains(t) || typeof(Type).IsAssignableFrom(t) || InHiddenNamespace(t.Namespace)) return true;
        if (t.DeclaringType is null && !t.IsGenericType && !typeof(Delegate).IsAssignableFrom(t)) return false;
        // A type made of itself (a delegate taking its own kind, say) is hidden through another of its parts, if at all.
        seen ??= [];
        if (!seen.Add(t)) return false;
        if (t.DeclaringType is { } outer && IsHidden(outer, seen)) return true;
        if (t.IsGenericType && t.GetGenericArguments().Any(a => IsHidden(a, seen))) return true;
        if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
            return IsHidden(invoke.ReturnType, seen) || invoke.GetParameters().Any(p => IsHidden(p.ParameterType, seen));
        return false;
    }

    static bool InHiddenNamespace(string? ns)
    {
        if (ns is null) return false;
        foreach (var n in Namespaces)
            if (ns.StartsWith(n, StringComparison.Ordinal) && (ns.Length == n.Length || ns[n.Length] == '.')) return true;
        return false;
    }

    /// <summary>Whether a member is closed to scripts: declared by a hidden type, or taking or giving one.</summary>
    public static bool Closes(MemberInfo m) => m switch
    {
        _ when m.DeclaringType is { } d && IsHidden(d) => true,
        MethodBase mb => (mb is MethodInfo mi && IsHidden(mi.ReturnType)) || mb.GetParameters().Any(p => IsHiddenParameter(p.ParameterType)),
        PropertyInfo p => IsHidden(p.PropertyType),
        FieldInfo f => IsHidden(f.FieldType),
        EventInfo e => e.EventHandlerType is null || IsHidden(e.EventHandlerType),
        _ => true,
    };
}
