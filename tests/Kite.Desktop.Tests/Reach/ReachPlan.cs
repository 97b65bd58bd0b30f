using System.Globalization;
using System.Numerics;
using System.Text;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Platform;
using Kite.Host.Script;
using Kite.Lua;
using Kite.Lua.Binding;

namespace Kite.Desktop.Tests.Reach;

/// <summary>
/// Every member scripts reach (the binder's walk from the exposed classes, the one the player's list of kept
/// framework types is written from), as a Lua module the walk script (walk.lua) goes through: per reached type
/// its class table's path (registered classes), and per member how a script calls it, with an argument of the
/// parameter's type for each parameter and the reached type its result is filed under.
/// </summary>
public static class ReachPlan
{
    /// <summary>Members the walk leaves alone, and why: calling them would end or replace what runs the walk.</summary>
    public static readonly (string Why, string[] Rows)[] NotCalled =
    [
        ("ends the run before the walk is done", ["Application.Quit", "PluginManager.QuitGame"]),
        ("closes the script state the walk runs in", ["LuaManager.Close"]),
    ];

    public sealed record Member(Type Owner, BoundMember Bound)
    {
        public string Row => Bound.ToString();
    }

    /// <summary>The reached types, in the order the plan numbers them (from 1), and their members.</summary>
    public static (List<Type> Types, List<Member> Members) Walk()
    {
        var roots = ExposedClasses.All.Select(e => e.Type).ToHashSet();
        var types = ScriptSurface.Closure(roots).OrderBy(t => t.FullName ?? t.Name, StringComparer.Ordinal).ToList();
        var members = types.SelectMany(t => BoundMembers.Of(t, statics: roots.Contains(t)).Select(m => new Member(t, m))).ToList();
        return (types, members);
    }

    /// <summary>The plan as Lua source: <c>return { types = {...}, gameObject = path, application = path }</c>.</summary>
    public static string Lua()
    {
        var (types, members) = Walk();
        var index = types.Select((t, i) => (t, i)).ToDictionary(p => p.t, p => p.i + 1);
        var paths = new Dictionary<Type, string>();
        foreach (var (t, p) in ExposedClasses.All) paths.TryAdd(t, BoundMembers.LuaPath(t, p));
        var skipped = NotCalled.SelectMany(n => n.Rows).ToHashSet(StringComparer.Ordinal);
        var componentClass = paths.First(p => p.Key == typeof(Kite.Engine.Rendering.SpriteRenderer)).Value;

        var sb = new StringBuilder("local T = {}\n");
        var byOwner = members.GroupBy(m => m.Owner).ToDictionary(g => g.Key, g => g.ToList());
        foreach (var t in types)
        {
            sb.Append("T[").Append(index[t]).Append("] = { n = ").Append(Quote(t.FullName ?? t.Name)).Append(", d = ").Append(Quote(ShownName(t)));
            if (paths.TryGetValue(t, out var path)) sb.Append(", p = ").Append(Quote(path));
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && paths.ContainsKey(t)) sb.Append(", component = true");
            sb.Append(", m = {\n");
            foreach (var m in byOwner.GetValueOrDefault(t) ?? [])
            {
                if (skipped.Contains(m.Row)) continue;
                sb.Append("  { ").Append(Quote(Kind(m.Bound))).Append(", ").Append(Quote(m.Bound.Kind == BoundMemberKind.Operator
                    ? BoundMembers.Operators.Single(o => o.Method == m.Bound.Member.Name).Meta : m.Bound.Name));
                sb.Append(", ").Append(IsStatic(m.Bound) ? "true" : "false");
                sb.Append(", {");
                var inputs = m.Bound.Kind is BoundMemberKind.Method or BoundMemberKind.Constructor or BoundMemberKind.Operator
                    ? m.Bound.Inputs : [];
                sb.AppendJoin(", ", inputs.Select(i => Sample(i.Type, index)));
                sb.Append("}, ").Append(m.Bound.Result is { } r && Reached(r, index) is { } ri ? ri.ToString(CultureInfo.InvariantCulture) : "false");
                var (get, set) = Access(m.Bound);
                sb.Append(", ").Append(get ? "true" : "false").Append(", ").Append(set ? "true" : "false");
                var value = m.Bound.Kind is BoundMemberKind.Property or BoundMemberKind.Field ? Sample(m.Bound.Member is System.Reflection.FieldInfo fi ? fi.FieldType : ((System.Reflection.PropertyInfo)m.Bound.Member).PropertyType, index) : "'NIL'";
                sb.Append(", ").Append(value).Append(", ").Append(Quote(m.Row)).Append(" },\n");
            }
            sb.Append("} }\n");
        }
        sb.Append("return { types = T, gameObject = ").Append(Quote(paths[typeof(GameObject)]))
            .Append(", application = ").Append(Quote(paths[typeof(Application)]))
            .Append(", component = ").Append(Quote(componentClass)).Append(" }\n");
        return sb.ToString();
    }

    /// <summary>The name errors give an object's type by ("List" for a List of anything).</summary>
    static string ShownName(Type t) => t.Name.Split('`')[0];

    static string Kind(BoundMember m) => m.Kind switch
    {
        BoundMemberKind.Method => "m",
        BoundMemberKind.Constructor => "c",
        BoundMemberKind.Property or BoundMemberKind.Field => "v",
        BoundMemberKind.Event => "e",
        _ => "o",
    };

    static bool IsStatic(BoundMember m) => m.Member switch
    {
        System.Reflection.MethodBase b => b.IsStatic,
        System.Reflection.FieldInfo f => f.IsStatic,
        System.Reflection.PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        _ => false,
    };

    static (bool Get, bool Set) Access(BoundMember m) => m.Member switch
    {
        System.Reflection.PropertyInfo p => (p.GetMethod is { IsPublic: true }, p.SetMethod is { IsPublic: true }),
        System.Reflection.FieldInfo f => (true, !f.IsInitOnly && !f.IsLiteral),
        _ => (false, false),
    };

    /// <summary>The plan's number of the type a value of <paramref name="t"/> is filed under, if reached.</summary>
    static int? Reached(Type t, Dictionary<Type, int> index)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        t = Nullable.GetUnderlyingType(t) ?? t;
        return index.TryGetValue(t, out var i) ? i : null;
    }

    /// <summary>A Lua expression of the walk that makes an argument of type <paramref name="t"/>: a number, a
    /// text, a function for a delegate, a table of one item for an array, a reached object the walk holds.</summary>
    static string Sample(Type t, Dictionary<Type, int> index)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(bool)) return "'BOOL'";
        if (t == typeof(string) || t == typeof(object) || t == typeof(byte[])) return "'TEXT'";
        if (t.IsEnum || t.IsPrimitive || t == typeof(decimal)) return "'NUMBER'";
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Rect))
            return Quote(t.Name);
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return "'FUNCTION'";
        if (t == typeof(LuaTable)) return "'TABLE'";
        if (t == typeof(Type)) return "'CLASS'";
        if (index.TryGetValue(t, out var i)) return i.ToString(CultureInfo.InvariantCulture);
        if (t.IsArray && t.GetArrayRank() == 1) return "{ " + Sample(t.GetElementType()!, index) + " }";
        return "'NIL'";
    }

    static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
