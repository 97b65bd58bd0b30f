using Kite.Engine.Core;
using Kite.Lua;
using EngineLog = Kite.Engine.Logging.Log;

namespace Kite.Host.Script;

/// <summary>
/// Ties an object to a script class: a Lua table with a constructor "New". Each object gets its own instance
/// table, and the object's life events call the functions of that name on it as methods (instance first).
/// Calls after the host was closed are dropped, so objects torn down during a restart never reach a dead state.
/// </summary>
public class LuaComponent : Behaviour, IMessageReceiver
{
    /// <summary>Script path as given to RequireFile/DoFile, without ".lua" ("Module/Panel").</summary>
    public string luaPath = "";

    /// <summary>Load the script as a module (once for all objects) or run it as a file (again per object).</summary>
    public bool useRequireLua = true;

    /// <summary>What the template filled in for the script; handed to <c>Awake(gameObject, assetsRef)</c>.</summary>
    public AssetsRef? assetsRef;

    LuaTable? m_LuaTable;
    LuaState? m_State;

    // Engine notices that reach objects as messages; only the forwarding component of their family passes them on.
    static readonly HashSet<string> s_familyMessages =
    [
        "OnCollisionEnter2D", "OnCollisionExit2D", "OnCollisionStay2D", "OnTriggerEnter2D", "OnTriggerStay2D",
        "OnTriggerExit2D", "OnJointBreak2D", "OnCollisionEnter", "OnCollisionExit", "OnCollisionStay",
        "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnJointBreak", "OnAnimatorIK", "OnAnimatorMove",
    ];

    /// <summary>The last path component of <see cref="luaPath"/>; empty while the component is unbound.</summary>
    public string name { get; private set; } = "";

    /// <summary>This object's instance table.</summary>
    public LuaTable? luaTable => Usable ? m_LuaTable : null;

    // The table lives in the state it was made in; once that state is closed the reference is dead.
    bool Usable => name.Length > 0 && m_LuaTable is not null && LuaManager.IsOpen(m_State);

    bool UsableWithHost => Usable && LuaManager.IsInited && ReferenceEquals(LuaManager.Instance.State, m_State);

    protected override void Awake()
    {
        var host = LuaManager.Instance;
        if (string.IsNullOrEmpty(luaPath)) return;
        name = FileNameOf(luaPath);
        if (host.State is not { } lua || !LuaManager.IsOpen(lua)) return;

        LuaTable? cls;
        var loaded = true; // a require that failed has reported why; a second line would only mislead
        if (useRequireLua)
        {
            var module = host.RequireFile(luaPath);
            loaded = module is not null;
            cls = module as LuaTable;
            if (cls is null) (module as IDisposable)?.Dispose();
        }
        else
        {
            host.DoFile(luaPath);
            cls = lua.GetGlobal(name) as LuaTable;
        }
        if (cls is null)
        {
            if (loaded)
                ScriptBindingWarnings.Warn(lua, this, luaPath, useRequireLua
                    ? "the module returns no class table; end it with 'return " + name + "'"
                    : "the file makes no global table '" + name + "'");
            return;
        }

        using (cls)
        {
            using var ctor = ScriptTables.Function(lua, cls, "New");
            if (ctor is null)
            {
                ScriptBindingWarnings.Warn(lua, this, luaPath, "the class table has no New(); nothing of it is called");
                return;
            }
            var made = ctor.Call();
            m_LuaTable = made.Length > 0 ? made[0] as LuaTable : null;
        }
        if (m_LuaTable is null)
        {
            ScriptBindingWarnings.Warn(lua, this, luaPath, "New() returns no table; nothing of it is called");
            return;
        }
        m_State = lua;
        var called = CalledNames(GetType());
        if (!ScriptBindingWarnings.HasAny(lua, m_LuaTable, called))
            ScriptBindingWarnings.Warn(lua, this, luaPath, "the instance has none of " + string.Join(", ", called) + "; nothing of it is called");
        CallOn("Awake", GameObject, assetsRef);
    }

    static readonly string[] s_lifeCycle =
        ["Awake", "OnEnable", "Start", "OnDisable", "OnDestroy", "OnApplicationFocus", "OnApplicationPause", "OnCSCall"];

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, string[]> s_calledNames = new();

    // The life cycle, plus the events a forwarding component passes on: its own On… methods carry their names.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.Whole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kite.Engine.Platform.Kept.Whole)]
    static string[] CalledNames(Type type) => s_calledNames.GetOrAdd(type, static t =>
    {
        var events = new List<string>();
        for (var c = t; c is not null && c != typeof(LuaComponent); c = c.BaseType)
            foreach (var m in c.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                         | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                if (m.Name.StartsWith("On", StringComparison.Ordinal) && !s_lifeCycle.Contains(m.Name)) events.Add(m.Name);
        return [.. s_lifeCycle, .. events.Distinct()];
    });

    internal static string FileNameOf(string path)
    {
        var p = path.Replace('\\', '/');
        var slash = p.LastIndexOf('/');
        var file = slash < 0 ? p : p[(slash + 1)..];
        return file.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? file[..^4] : file;
    }

    protected override void OnEnable() => CallOn("OnEnable");

    protected override void Start() => CallOn("Start");

    protected override void OnDisable()
    {
        if (UsableWithHost) CallOn("OnDisable");
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (UsableWithHost) CallOn("OnApplicationFocus", hasFocus);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (UsableWithHost) CallOn("OnApplicationPause", paused);
    }

    protected override void OnDestroy()
    {
        if (UsableWithHost) CallOn("OnDestroy");
        m_LuaTable?.Dispose();
        m_LuaTable = null;
        m_State = null;
    }

    /// <summary>Calls the instance's function of that name; warns when the instance lacks it.</summary>
    public void CallLuaFun(string funcName)
    {
        if (!UsableWithHost) return;
        if (!CallOn(funcName)) EngineLog.Warning(luaPath + ".lua中不能找到" + funcName + "方法");
    }

    /// <summary>Calls the instance's "OnCSCall" with the text; warns when the instance lacks it.</summary>
    public void CSCallLuaFun(string param)
    {
        if (!UsableWithHost) return;
        if (!CallOn("OnCSCall", param)) EngineLog.Warning(luaPath + ".lua中不能找到OnCSCall方法");
    }

    /// <summary>The instance table of the first script component on <paramref name="go"/> whose instance's
    /// metatable is <paramref name="classTable"/> (compared by text form); null if none.</summary>
    public static LuaTable? Get(GameObject go, LuaTable classTable)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(classTable);
        string? wanted = null;
        foreach (var c in go.GetComponents<LuaComponent>())
        {
            if (!c.Usable) continue;
            var lua = c.m_State!;
            wanted ??= ScriptTables.Text(lua, classTable);
            if (wanted is not null && ScriptTables.MetatableText(lua, c.m_LuaTable!) == wanted) return c.m_LuaTable;
        }
        return null;
    }

    /// <summary>
    /// Forwards an engine event to the instance's function of that name, as a method. Nothing happens (and nothing
    /// is logged) when the component is unbound, the host is gone, or the script has no such function. True when
    /// the function was there and called.
    /// </summary>
    protected bool CallLuaEvent(string funcName, params object?[] args) => UsableWithHost && CallOn(funcName, args);

    /// <summary>Calls the instance's function as a method; false when there is no such function.</summary>
    bool CallOn(string funcName, params object?[] args)
    {
        if (!Usable) return false;
        var lua = m_State!;
        using var fn = ScriptTables.Function(lua, m_LuaTable!, funcName);
        if (fn is null) return false;
        var full = new object?[args.Length + 1];
        full[0] = m_LuaTable;
        args.CopyTo(full, 1);
        fn.Call(full);
        return true;
    }

    /// <summary>Messages sent to the object reach the instance's function of that name, if it has one.</summary>
    public bool ReceiveMessage(string methodName, object? argument)
    {
        if (s_familyMessages.Contains(methodName) || !UsableWithHost) return false;
        return argument is null ? CallOn(methodName) : CallOn(methodName, argument);
    }
}
