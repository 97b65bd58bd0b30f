namespace Kite.Lua.Binding;

/// <summary>Where a value is read: the member and the argument, for the texts of script errors.</summary>
internal sealed class ArgSite(string member, int argument, Type expected)
{
    public string Member { get; } = member;
    public int Argument { get; } = argument;
    public Type Expected { get; } = expected;

    public LuaScriptException Fail(string got) =>
        new($"{Member}: argument {Argument} expected {LuaTypeNames.Of(Expected)}, got {got}");

    public static ArgSite Value(string member, Type expected) => new(member, 1, expected);
}

/// <summary>How .NET types read in script error texts.</summary>
internal static class LuaTypeNames
{
    public static string Of(Type t)
    {
        var u = Nullable.GetUnderlyingType(t);
        if (u is not null) return Of(u) + " or nil";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string)) return "string";
        if (t == typeof(char)) return "string";
        if (t.IsEnum) return t.Name + " (" + string.Join(", ", Enum.GetNames(t)) + ")";
        if (t.IsPrimitive || t == typeof(decimal)) return "number";
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(LuaFunction)) return "function";
        if (t == typeof(object)) return "any value";
        return t.Name;
    }
}
