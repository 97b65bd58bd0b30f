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

    public object?[] DoString(string chunk, string chunkName) => Open ? m_State.DoString(chunk, chunkName) : [];

    public object?[] DoFile(string fileName) => Open ? m_State.DoFile(fileName) : [];

    public object? Require(string moduleName) => Open ? m_State.RequireFile(moduleName) : null;

    public object?[] CallFunction(string funcName, LuaTable? args)
    {
        if (!Open) return [];
        var list = new object?[args?.Length ?? 0];
        for (var i = 0; i < list.Length; i++) list[i] = args![i + 1];
        return m_State.CallFunction(funcName, list);
    }

    public object? GetGlobal(string name) => Open ? m_State.GetGlobal(name) : null;

    public void Collect()
    {
        if (Open) m_State.Collect();
    }

    /// <summary>Bytes the Lua heap uses.</summary>
    public long MemoryBytes => Open ? m_State.MemoryBytes : 0;

    public override string ToString() => "Lua state";
}
