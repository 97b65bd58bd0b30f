using System.Runtime.CompilerServices;
using Kite.Lua;

namespace Kite.Host.Script;

/// <summary>Reads of script tables that go through their metatables (a class's "New" is often inherited), done by
/// small Lua functions made once per state.</summary>
internal static class ScriptTables
{
    sealed class Helpers(LuaFunction index, LuaFunction metaText)
    {
        public readonly LuaFunction Index = index;
        public readonly LuaFunction MetaText = metaText;
    }

    static readonly ConditionalWeakTable<LuaState, Helpers> s_helpers = new();

    static Helpers For(LuaState s) => s_helpers.GetValue(s, static state =>
    {
        var index = (LuaFunction)state.DoString("return function(t, k) return t[k] end", "=[kite tables]")[0]!;
        var meta = (LuaFunction)state.DoString(
            "return function(t) local m = getmetatable(t) if m == nil then return nil end return tostring(m) end", "=[kite tables]")[0]!;
        return new Helpers(index, meta);
    });

    /// <summary>The function under <paramref name="name"/> in the table (inherited ones included), or null.
    /// The caller disposes it.</summary>
    public static LuaFunction? Function(LuaState s, LuaTable t, string name)
    {
        var r = For(s).Index.Call(t, name);
        if (r.Length > 0 && r[0] is LuaFunction fn) return fn;
        foreach (var o in r) (o as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>The text form of the table's metatable, or null when it has none.</summary>
    public static string? MetatableText(LuaState s, LuaTable t)
    {
        var r = For(s).MetaText.Call(t);
        return r.Length > 0 ? r[0] as string : null;
    }

    /// <summary>Whether a script of the state is running now (this call came from inside it).</summary>
    public static bool InsideScript(LuaState s) => s.IsRunning;

    /// <summary>The text form of a table, as scripts' tostring gives it.</summary>
    public static string? Text(LuaState s, LuaTable t)
    {
        var r = s.CallFunction("tostring", t);
        return r.Length > 0 ? r[0] as string : null;
    }
}
