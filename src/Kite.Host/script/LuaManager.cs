using Kite.Engine.Core;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;
using Kite.Engine.Scenes;
using Kite.Engine.Templates;
using Kite.Host;
using Kite.Lua;
using Kite.Lua.Runtime;

namespace Kite.Host.Script;

/// <summary>
/// The script host: one Lua state with the exposed classes, fed from the script bundles. It starts as soon as
/// its object does: runs "Comm/Main.lua", calls the global "Main", drives the scripts' frame events and calls
/// "OnLevelWasLoaded" after every scene load. <see cref="Close"/> ends the state; the next
/// <see cref="Manager{T}.Instance"/> after the object is gone starts a fresh host.
/// </summary>
public sealed class LuaManager : Manager<LuaManager>
{
    /// <summary>The script bundles opened at start-up, in this order.</summary>
    public static readonly string[] StartBundles =
    [
        "lua/lua.unity3d", "lua/lua_math.unity3d", "lua/lua_system.unity3d", "lua/lua_system_reflection.unity3d",
        "lua/lua_unityengine.unity3d", "lua/lua_misc.unity3d", "lua/lua_cjson.unity3d", "lua/lua_comm.unity3d",
    ];

    /// <summary>The script the host runs first: "Comm/Main.lua".</summary>
    public const string MainScript = "Comm/Main.lua";

    LuaState? m_Lua;
    LuaStateView? m_View;
    LuaLoader? m_Loader;
    (ExternalMemory Memory, Action<long> Counter)? m_Outside;
    LuaLooper? m_Looper;
    SceneSystem? m_Scenes;

    /// <summary>The Lua state; null after <see cref="Close"/>.</summary>
    internal LuaState? State => m_Lua;

    /// <summary>The Lua state as scripts see it: running code and calling functions, but no way to close the state
    /// under the running script. Null after <see cref="Close"/>.</summary>
    public LuaStateView? Lua => m_Lua is null ? null : m_View ??= new LuaStateView(m_Lua);

    /// <summary>The loader that finds scripts in the script bundles.</summary>
    public LuaLoader? Loader => m_Loader;

    /// <summary>Raised on the main thread when a script kept a frame from ending past the time limit and was
    /// interrupted (the message is logged too); an error screen shows it.</summary>
    public event Action<string>? ScriptInterrupted;

    /// <summary>True while a host exists whose state is open: the check for every call that must not reach a
    /// closed state.</summary>
    public static bool IsHostAlive => IsInited && IsOpen(Instance.m_Lua);

    // States this host closed: script tables and functions of theirs are dead references.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LuaState, object> s_closed = new();
    static readonly object s_closedMark = new();

    /// <summary>Whether a state made by a host is still open.</summary>
    public static bool IsOpen(LuaState? state) => state is not null && !s_closed.TryGetValue(state, out _);

    /// <summary>Which Lua runtime new hosts of the running app use (tests run both); null: the process default.</summary>
    internal static Func<LuaState>? StateFactory
    {
        get => HostContext.Current.LuaStateFactory;
        set => HostContext.Current.LuaStateFactory = value;
    }

    /// <summary>Makes the host's components (script-bound behaviours, forwarding components) known to templates and
    /// scenes by name. The app calls it before any content loads; the host's start does it too.</summary>
    public static void RegisterComponentTypes() => ComponentTypes.RegisterAssembly(typeof(LuaManager).Assembly);

    /// <summary>A state with the exposed classes registered, on the runtime <paramref name="factory"/> picks (null:
    /// the process default): what every host starts from.</summary>
    internal static LuaState NewState(Func<LuaState>? factory)
    {
        var lua = factory?.Invoke() ?? new LuaState();
        try
        {
            lua.Register(ExposedClasses.All);
            return lua;
        }
        catch
        {
            lua.Dispose();
            throw;
        }
    }

    protected override void OnManagerAwake()
    {
        RegisterComponentTypes();

        m_Loader = new LuaLoader();
        var factory = StateFactory;
        var prepared = HostContext.Current.FirstLuaState;
        var lua = (factory is null ? prepared?.Take() : null) ?? NewState(factory);
        m_Lua = lua;
        // cjson and cjson.safe are in package.loaded once the state exists.
        lua.FileLoader = m_Loader.ReadFile;
        lua.DescribeSearch = m_Loader.DescribeSearch;
        lua.FilePolicy = AppFiles.Resolve;
        lua.MemoryLimit = (long)Kite.Host.Shell.AppConst.config.luaMemoryLimitMB << 20;
        // Texture pixels count against the same ceiling as the heap: what is held already, and every change.
        var outside = ExternalMemory.For(EngineRuntime.Current);
        lua.CountOutsideHeap(outside.Held, refuse: false);
        Action<long> counter = delta => lua.CountOutsideHeap(delta);
        outside.Counter = counter;
        m_Outside = (outside, counter);
        lua.TimeLimit = TimeSpan.FromSeconds(Kite.Host.Shell.AppConst.config.luaTimeLimitSeconds);
        lua.Interrupted += message => ScriptInterrupted?.Invoke(message);
        // Every script error reaches the error screen (and the player's exit code).
        lua.ErrorReported += Kite.Host.Shell.ScriptErrors.For(EngineRuntime.Current).Report;

        m_Loader.AddSearchPath(Util.DataPath + "lua");
        foreach (var bundle in StartBundles) m_Loader.AddBundle(bundle);

        // The binding layer's start scripts ran when the state was made; now the app's entry.
        lua.DoFile(MainScript);
        lua.GetFunction("Main")?.Call();
        if (m_Lua is null) return; // Main closed the host
        prepared?.RecordClasses(lua); // the next start binds these ahead

        m_Looper = GameObject.AddComponent<LuaLooper>();
        m_Looper.State = lua;

        m_Scenes = EngineRuntime.Current.Scenes;
        m_Scenes.SceneLoaded += OnSceneLoaded;
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (m_Lua is not { } lua) return;
        using var fn = lua.GetFunction("OnLevelWasLoaded");
        fn?.Call(scene.Name);
    }

    /// <summary>Runs the script file (again on every call).</summary>
    public void DoFile(string filename) => m_Lua?.DoFile(filename);

    /// <summary>Loads the script as a module, once; returns the module. "UI/Panel" and "UI.Panel" are one module,
    /// as scripts' own require names it, so a class is never loaded twice.</summary>
    public object? RequireFile(string filename) => m_Lua?.RequireFile(ModuleName(filename));

    static string ModuleName(string path)
    {
        var p = path.Replace('\\', '/');
        if (p.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) p = p[..^4];
        return p.Replace('/', '.');
    }

    /// <summary>Runs the text as a chunk of that name.</summary>
    public void DoLuaString(string chunk, string chunkName) => m_Lua?.DoString(chunk, chunkName);

    /// <summary>Calls a global or dotted function; its results, or empty when there is none.</summary>
    public object?[] CallFunction(string funcName, params object?[] args) =>
        m_Lua is { } lua ? lua.CallFunction(funcName, args) : [];

    public object?[] CallFunction(string funcName) => CallFunction(funcName, Array.Empty<object?>());

    /// <summary>For scripts: the arguments are the table's array part.</summary>
    public object?[] CallFunction(string funcName, LuaTable? args)
    {
        var list = new object?[args?.Length ?? 0];
        for (var i = 0; i < list.Length; i++) list[i] = args![i + 1];
        return CallFunction(funcName, list);
    }

    /// <summary>Runs a full garbage collection of the scripts' memory.</summary>
    public void LuaGC()
    {
        m_Lua?.Collect();
    }

    /// <summary>Ends the state: no more scene notices or frame events; every script object and reference dies.
    /// The object stays; callers destroy it.</summary>
    public void Close()
    {
        if (m_Scenes is not null) m_Scenes.SceneLoaded -= OnSceneLoaded;
        m_Scenes = null;
        if (m_Looper is not null)
        {
            m_Looper.State = null;
            if (!m_Looper.IsDestroyed) Destroy(m_Looper);
            m_Looper = null;
        }
        if (m_Outside is (var memory, var counter) && memory.Counter == counter) memory.Counter = null;
        m_Outside = null;
        var lua = m_Lua;
        m_Lua = null;
        m_View = null;
        if (lua is not null)
        {
            s_closed.AddOrUpdate(lua, s_closedMark);
            // A script that closes the host is still running on the state: it goes when the script has returned.
            if (ScriptTables.InsideScript(lua) && EngineRuntime.CurrentOrNull is { } runtime) runtime.MainThread.Post(lua.Dispose);
            else lua.Dispose();
        }
        m_Loader?.Dispose();
        m_Loader = null;
    }

    protected override void OnManagerDestroy() => Close();
}
