using System.Reflection;
using Kite.Engine.Core;
using Kite.Engine.Logging;

namespace Kite.Engine.Templates;

/// <summary>
/// Component types by the names templates use: a registered name, a full type name, or a simple type name when
/// only one known type has it. The engine's own components are known; the host adds its types or assemblies.
/// </summary>
public static class ComponentTypes
{
    static readonly object s_gate = new();
    static readonly Dictionary<string, Type> s_names = new(StringComparer.Ordinal);
    static readonly List<Assembly> s_assemblies = [typeof(Component).Assembly];
    static Dictionary<string, List<Type>>? s_scanned;

    /// <summary>Makes <paramref name="type"/> known by its full and simple names, and by <paramref name="alias"/> if given.</summary>
    public static void Register(Type type, string? alias = null)
    {
        Check(type);
        lock (s_gate)
        {
            s_names[type.FullName ?? type.Name] = type;
            s_names[alias ?? type.Name] = type;
        }
    }

    /// <summary>Makes every concrete component type of the assembly known by its names.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (s_gate)
        {
            if (s_assemblies.Contains(assembly)) return;
            s_assemblies.Add(assembly);
            s_scanned = null;
        }
    }

    /// <summary>The component type of that name; null, with a warning when the name is ambiguous.</summary>
    public static Type? Resolve(string name)
    {
        lock (s_gate)
        {
            if (s_names.TryGetValue(name, out var t)) return t;
            s_scanned ??= Scan();
            if (!s_scanned.TryGetValue(name, out var candidates)) return null;
            if (candidates.Count == 1) return candidates[0];
            Log.Warning($"Templates: component type '{name}' is ambiguous ({string.Join(", ", candidates.Select(c => c.FullName))}); use the full name");
            return null;
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Kite.Engine.Platform.Kept.Whole)]
    static Dictionary<string, List<Type>> Scan()
    {
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in s_assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (!IsComponent(t)) continue;
                Add(map, t.FullName ?? t.Name, t);
                if (t.FullName != t.Name) Add(map, t.Name, t);
            }
        }
        return map;
    }

    static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = [];
        if (!list.Contains(t)) list.Add(t);
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.Whole)]
    static bool IsComponent(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition &&
        t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    static void Check(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsComponent(type)) throw new ArgumentException($"'{type.FullName}' is not a concrete component type with a parameterless constructor.", nameof(type));
    }
}
