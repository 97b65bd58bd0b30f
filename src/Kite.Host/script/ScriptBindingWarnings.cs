using System.Runtime.CompilerServices;
using Kite.Engine.Core;
using Kite.Lua;
using EngineLog = Kite.Engine.Logging.Log;

namespace Kite.Host.Script;

/// <summary>
/// Says once per script, in the log, when a script-bound component will never run any of its script: the module
/// gives no table, or the table has none of the functions the component calls. Without it such a binding does
/// nothing and says nothing, and the author is left guessing.
/// </summary>
internal static class ScriptBindingWarnings
{
    // Per state, so a host restarted after a fix warns again for what is still wrong.
    static readonly ConditionalWeakTable<LuaState, HashSet<string>> s_warned = new();

    public static void Warn(LuaState lua, Component component, string luaPath, string problem)
    {
        var warned = s_warned.GetValue(lua, static _ => []);
        if (!warned.Add(component.GetType().Name + "|" + luaPath)) return;
        EngineLog.Warning($"{component.GetType().Name}>> {luaPath}.lua on '{component.GameObject.Name}': {problem}");
    }

    /// <summary>Whether the table (or what it inherits) has a function of any of the names.</summary>
    public static bool HasAny(LuaState lua, LuaTable table, IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            using var fn = ScriptTables.Function(lua, table, name);
            if (fn is not null) return true;
        }
        return false;
    }
}
