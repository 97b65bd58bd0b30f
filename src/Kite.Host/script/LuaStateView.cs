using Kite.Lua;

namespace Kite.Host.Script;

/// <summary>
/// The script host's Lua state as scripts reach it (<c>LuaManager.Instance.Lua</c>). It runs code and calls
/// functions; closing the state is left to the host, since a state closed under the script that asked would
/// take the process down.
/// </summary>
public sealed class LuaStateView
{
    readonly LuaState m_State;

    internal LuaStateView(LuaState state) => m_State = state;

    bool Open => LuaManager.IsOpen(m_State);

    /// <summary>Runs the text as a chunk of that name; its results.</summary>
    public object?[] DoString(string chunk, string chunkName) => Open ? m_State.DoString(chunk, chunkName) : [];

    /// <summary>Runs the script file again; its results.</summary>
    public object?[] DoFile(string fileName) => Open ? m_State.DoFile(fileName) : [];

    /// <summary>Loads a module once, as <c>require</c> does; the module.</summary>
    public object? Require(string moduleName) => Open ? m_State.RequireFile(moduleName) : null;

    /// <summary>Calls a global or dotted function with the table's items as arguments; its results, empty when there is no such function.</summary>
    public object?[] CallFunction(string funcName, LuaTable? args)
    {
        if (!Open) return [];
        var list = new object?[args?.Length ?? 0];
        for (var i = 0; i < list.Length; i++) list[i] = args![i + 1];
        return m_State.CallFunction(funcName, list);
    }

    /// <summary>The value of a global or dotted name, or nil.</summary>
    public object? GetGlobal(string name) => Open ? m_State.GetGlobal(name) : null;

    /// <summary>Runs a full garbage collection of the scripts' memory.</summary>
    public void Collect()
    {
        if (Open) m_State.Collect();
    }

    /// <summary>Bytes the Lua heap uses.</summary>
    public long MemoryBytes => Open ? m_State.MemoryBytes : 0;

    public override string ToString() => "Lua state";
}
