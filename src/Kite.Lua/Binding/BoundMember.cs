using System.Reflection;

namespace Kite.Lua.Binding;

public enum BoundMemberKind { Method, Constructor, Property, Field, Event, Operator }

/// <summary>One member as scripts reach it (<see cref="BoundMembers.Of"/>): what it takes from them and what it
/// gives them.</summary>
public readonly record struct BoundMember(MemberInfo Member, BoundMemberKind Kind)
{
    /// <summary>The name scripts call it by ("New" for a constructor).</summary>
    public string Name => Kind == BoundMemberKind.Constructor ? "New" : Member.Name;

    /// <summary>What a script hands over: the parameters, or the value assigned to a field or property; for an
    /// event, the handler's parameters (what the member hands the script's function).</summary>
    public IReadOnlyList<(string Name, Type Type)> Inputs => Member switch
    {
        MethodBase m => [.. m.GetParameters().Select(p => (p.Name ?? "", p.ParameterType))],
        PropertyInfo p when p.SetMethod is { IsPublic: true } => [(p.Name, p.PropertyType)],
        FieldInfo f when !f.IsInitOnly && !f.IsLiteral => [(f.Name, f.FieldType)],
        _ => [],
    };

    /// <summary>What the member gives a script, or null: a result, a field's or property's value, or for an event
    /// the handler type, whose calls hand the script values.</summary>
    public Type? Result => Member switch
    {
        MethodInfo m when m.ReturnType != typeof(void) => m.ReturnType,
        ConstructorInfo c => c.DeclaringType,
        PropertyInfo p when p.GetMethod is { IsPublic: true } => p.PropertyType,
        FieldInfo f => f.FieldType,
        EventInfo e => e.EventHandlerType,
        _ => null,
    };

    public override string ToString() => $"{TypeBinder.DisplayName(Member.DeclaringType!)}.{Name}";
}
