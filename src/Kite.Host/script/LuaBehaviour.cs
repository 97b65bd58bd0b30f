using Kite.Engine.Core;
using Kite.Lua;

namespace Kite.Host.Script;

/// <summary>
/// Ties an object to a script module whose functions are called by dotted global name (name + ".Awake" and so
/// on), without an instance argument. Missing functions are skipped silently.
/// </summary>
public sealed class LuaBehaviour : Behaviour
{
    /// <summary>The script, as <c>require</c> names it without ".lua" ("UI/Title"); its global table of the file's name gets the calls.</summary>
    public string luaPath = "";
    /// <summary>Load the script once with require (true), or run the file again for each object (false).</summary>
    public bool useRequireLua = true;
    /// <summary>What the template filled in for the script; handed to <c>Name.Awake(gameObject, assetsRef)</c>.</summary>
    public AssetsRef? assetsRef;

    LuaState? m_State;

    /// <summary>The last path component of <see cref="luaPath"/>; empty while unbound.</summary>
    public string name { get; private set; } = "";

    bool Usable => name.Length > 0 && LuaManager.IsOpen(m_State);

    bool UsableWithHost => Usable && LuaManager.IsInited && ReferenceEquals(LuaManager.Instance.State, m_State);

    protected override void Awake()
    {
        var host = LuaManager.Instance;
        if (string.IsNullOrEmpty(luaPath)) return;
        name = LuaComponent.FileNameOf(luaPath);
        if (host.State is not { } lua || !LuaManager.IsOpen(lua)) return;
        m_State = lua;
        var loaded = true;
        if (useRequireLua)
        {
            var module = host.RequireFile(luaPath);
            loaded = module is not null; // require gives true for a module that returns nothing, null when it failed
            (module as IDisposable)?.Dispose();
        }
        else host.DoFile(luaPath);
        if (loaded) WarnWhenNothingIsCalled(lua);
        Call("Awake", GameObject, assetsRef);
    }

    static readonly string[] s_called = ["Awake", "OnEnable", "Start", "OnDisable", "OnDestroy", "OnCSCall"];

    // The functions are looked up by global name, so a module that keeps its table local is never called.
    void WarnWhenNothingIsCalled(LuaState lua)
    {
        using var table = lua.GetGlobal(name) as LuaTable;
        if (table is null)
            ScriptBindingWarnings.Warn(lua, this, luaPath, "there is no global table '" + name + "'; its functions are called as "
                + name + ".Awake(gameObject, assetsRef), " + name + ".Start() …, so define " + name + " = {} without 'local'");
        else if (!ScriptBindingWarnings.HasAny(lua, table, s_called))
            ScriptBindingWarnings.Warn(lua, this, luaPath, "the global table '" + name + "' has none of " + string.Join(", ", s_called)
                + "; nothing of it is called");
    }

    protected override void OnEnable() => Call("OnEnable");

    protected override void Start() => Call("Start");

    protected override void OnDisable()
    {
        if (UsableWithHost) Call("OnDisable");
    }

    protected override void OnDestroy()
    {
        if (UsableWithHost) Call("OnDestroy");
        m_State = null;
    }

    /// <summary>Calls the module's global function <c>Name.func()</c>, if it has one.</summary>
    public void CallLuaFun(string func)
    {
        if (UsableWithHost) Call(func);
    }

    /// <summary>Calls the module's <c>Name.OnCSCall(param)</c>, if it has one.</summary>
    public void CSCallLuaFun(string param)
    {
        if (UsableWithHost) Call("OnCSCall", param);
    }

    void Call(string func, params object?[] args)
    {
        if (!Usable) return;
        foreach (var r in m_State!.CallFunction(name + "." + func, args)) (r as IDisposable)?.Dispose();
    }
}
