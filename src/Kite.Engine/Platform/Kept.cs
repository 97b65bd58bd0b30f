namespace Kite.Engine.Platform;

/// <summary>
/// Why reflection in Kite's code still finds what it looks for in the published player, which is compiled ahead of
/// time and trimmed: the reasons the trim analysis is told, in one place.
/// </summary>
public static class Kept
{
    /// <summary>For reflection over types of Kite's own assemblies (components, messages, events, services).</summary>
    public const string Whole = "Kite's assemblies are kept whole in the published player (TrimmerRootAssembly): the types looked at here are theirs.";

    /// <summary>For the script binding, which reflects over what scripts reach.</summary>
    public const string ScriptReach = "What scripts reach is kept in the published player: Kite's assemblies whole, and the framework's types that their members give (ScriptReach.rd.xml, checked against the walk by a test).";

    /// <summary>For code made at run time, which the published player interprets instead.</summary>
    public const string Interpreted = "Without run-time code generation the expression is interpreted; it serves a script function made into a delegate, which is not a hot call.";
}
