using System.Collections.Concurrent;
using System.Reflection;
using Kite.Engine.Core;

namespace Kite.Engine.Templates;

/// <summary>A settable field or property of a type, as templates see it.</summary>
public sealed class BoundMember
{
    readonly Action<object, object?> _set;

    internal BoundMember(string name, Type valueType, Action<object, object?> set)
    {
        Name = name;
        ValueType = valueType;
        _set = set;
    }

    public string Name { get; }
    public Type ValueType { get; }

    public void Set(object target, object? value) => _set(target, value);
}

/// <summary>
/// The members templates may set on a type: public fields, public properties with a setter, and non-public
/// fields marked [SerializeField]. Looked up by name, case ignored; computed once per type.
/// </summary>
public static class MemberBinder
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, BoundMember>> s_cache = new();

    // Members of the object model itself are not template fields.
    static readonly HashSet<string> s_skipped = new(StringComparer.OrdinalIgnoreCase) { "Name", "Tag", "IsDestroyPending" };

    public static BoundMember? Find(Type type, string name) =>
        s_cache.GetOrAdd(type, Build).TryGetValue(name, out var m) ? m : null;

    public static IReadOnlyCollection<BoundMember> All(Type type) => s_cache.GetOrAdd(type, Build).Values;

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.Whole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kite.Engine.Platform.Kept.Whole)]
    static Dictionary<string, BoundMember> Build(Type type)
    {
        var map = new Dictionary<string, BoundMember>(StringComparer.OrdinalIgnoreCase);
        // Most derived first, so that a subclass's member hides a base member of the same name.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) continue;
                map.TryAdd(f.Name, new BoundMember(f.Name, f.FieldType, f.SetValue));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true }) continue;
                if (t == typeof(EngineObject) || t == typeof(Component) || s_skipped.Contains(p.Name)) continue;
                map.TryAdd(p.Name, new BoundMember(p.Name, p.PropertyType, (o, v) => p.SetValue(o, v)));
            }
        }
        return map;
    }
}
