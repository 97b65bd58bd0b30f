using Kite.Engine.Core;
using Kite.Lua;

namespace Kite.Host.Script;

/// <summary>
/// Ties an object to a script module whose functions are called by dotted global name (name + ".Awake" and so
/// on), without an instance argument. Missing functions are skipped silently.
/// </summary>
public sealed class LuaBehaviour : Behaviour
{
    public string luaPath = "";
    public bool useRequireLua = true;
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
        if (useRequireLua) (host.RequireFile(luaPath) as IDisposable)?.Dispose();
        else host.DoFile(luaPath);
        Call("Awake", GameObject, assetsRef);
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

    public void CallLuaFun(string func)
    {
        if (UsableWithHost) Call(func);
    }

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
