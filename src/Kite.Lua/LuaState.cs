using System.Collections.Concurrent;
using System.Reflection;
using Kite.Engine.Logging;
using Kite.Lua.Binding;
using Kite.Lua.Native;
using Kite.Lua.Runtime;

namespace Kite.Lua;

/// <summary>
/// One Lua 5.1 state with the binding layer in it: .NET types under module paths, the math prelude, the
/// per-frame events, coroutine helpers and the cjson module. Every call into Lua is protected; a script error
/// is logged with its traceback (<see cref="Log.Error"/>) and reported as a failed result, never thrown.
/// Main thread only.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    internal readonly Lua51 Api;
    readonly nint _main;
    readonly nint _entry;
    readonly List<Callable> _callables = [];
    readonly ConcurrentQueue<int> _releasedRefs = new();
    bool _disposed;

    // Registry references to the prelude's pieces.
    int _kite, _traceback, _wrap, _instanceMeta, _classMeta, _enumMeta, _udCache;
    int _update, _lateUpdate, _fixedUpdate, _coResume;
    internal int MetaVector2, MetaVector3, MetaVector4, MetaQuaternion, MetaColor, MetaRect;

    /// <summary>Creates a state on the runtime chosen by <c>KITE_LUA</c> (LuaJIT when unset).</summary>
    public LuaState() : this(LuaLibrary.DefaultRuntime) { }

    public LuaState(LuaRuntime runtime) : this(runtime, RaiseThunks.Supported) { }

    /// <summary><paramref name="nativeRaise"/>: scripts call C# functions through the native stubs, which raise their
    /// errors (where the platform has them); else through Lua wrappers that raise an error marker.</summary>
    internal LuaState(LuaRuntime runtime, bool nativeRaise)
    {
        Runtime = runtime;
        NativeRaise = nativeRaise && RaiseThunks.Supported;
        Api = LuaLibrary.Load(runtime).Api;
        _main = Api.luaL_newstate();
        if (_main == 0) throw new LuaException("luaL_newstate failed: out of memory");
        InstallLimits();
        _entry = Dispatcher.EntryFor(Api);
        Handles = new ObjectHandles();
        Surface = new ScriptSurface();
        Types = new TypeBinder(this);
        Coroutines = new LuaCoroutines(this);
        try
        {
            OpenStandardLibraries();
            // cjson first: the prelude's sandbox holds its encoders to the memory ceiling.
            OpenCjson();
            LoadPrelude();
            Api.lua_settop(_main, 0);
            Api.lua_rawgeti(_main, Lua51.LUA_REGISTRYINDEX, _traceback);
            _tracebackAtBase = true; // slot 1 of the main thread holds the traceback handler from now on
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public LuaRuntime Runtime { get; }

    /// <summary>Whether C# functions are pushed as native stubs (see <see cref="RaiseThunks"/>).</summary>
    internal bool NativeRaise { get; }

    /// <summary>The thread currently running Lua on this state: the main thread, or a coroutine inside a callback.</summary>
    internal nint ActiveL => _directCalls == 0 ? CallbackL != 0 ? CallbackL : _main : throw DirectCallReentry();

    /// <summary>Inside a member read or write called from LuaJIT's compiled code (<see cref="MathEntries"/>), where the
    /// state must not be used: a member that calls into Lua fails there, and is then called the ordinary way.</summary>
    int _directCalls;

    internal void EnterDirectCall() => _directCalls++;

    internal void LeaveDirectCall() => _directCalls--;

    static InvalidOperationException DirectCallReentry() => new("the Lua state is busy in a direct member call");

    /// <summary>The thread of the innermost C# function called from Lua, or 0 when none is running. One field does
    /// both jobs (which thread, and whether inside a callback) so that the dispatcher saves and restores just it.</summary>
    internal nint CallbackL;

    bool _tracebackAtBase;

    internal nint MainThread => _main;

    internal ObjectHandles Handles { get; }

    internal TypeBinder Types { get; }

    /// <summary>What scripts of this state can reach: the registered classes and the types their members use.</summary>
    public ScriptSurface Surface { get; }

    /// <summary>Lua functions subscribed to .NET events, so that removing the same function finds its handler.</summary>
    internal readonly List<(object? Target, EventInfo Event, nint Function, Delegate Handler)> Subscriptions = [];

    internal LuaCoroutines Coroutines { get; }

    /// <summary>The last script error (message and traceback), for callers that need more than the log.</summary>
    public string? LastError { get; private set; }

    /// <summary>Live .NET objects referenced from Lua (released when Lua collects their userdata).</summary>
    public int HandleCount => Handles.Count;

    /// <summary>Bytes the Lua heap uses.</summary>
    public long MemoryBytes
    {
        get
        {
            CheckOpen();
            return Api.lua_gc(_main, Lua51.LUA_GCCOUNT, 0) * 1024L + Api.lua_gc(_main, Lua51.LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>Gives <c>require</c>, <see cref="DoFile"/> and <see cref="RequireFile"/> the bytes of a script, or null when
    /// it is not found. The host's loader plugs its bundles in here.</summary>
    public Func<string, byte[]?>? FileLoader { get; set; }

    /// <summary>Where scripts may touch files: given a path and whether it is to be written, answers the full path
    /// to use, or throws <see cref="UnauthorizedAccessException"/> naming the path. Without it scripts reach no
    /// file at all.</summary>
    public Func<string, bool, string>? FilePolicy { get; set; }

    /// <summary>Text that names where the loader looked, for the missing-module error.</summary>
    public Func<string, string>? DescribeSearch { get; set; }

    /// <summary>Whether a script of the state is running now, that is, this call came from inside one.</summary>
    public bool IsRunning
    {
        get
        {
            CheckOpen();
            lua_Debug ar;
            return Api.lua_getstack(ActiveL, 0, &ar) != 0;
        }
    }

    /// <summary>Runs a full collection of the Lua heap.</summary>
    public void Collect()
    {
        CheckOpen();
        DrainReleasedRefs();
        Api.lua_gc(_main, Lua51.LUA_GCCOLLECT, 0);
    }

    // ---- running code ----

    /// <summary>Runs a chunk; returns its results, or an empty array after logging the error.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") =>
        TryDoString(code, chunkName, out var results, out _) ? results : [];

    public bool TryDoString(string code, string chunkName, out object?[] results, out string? error) =>
        TryRun(System.Text.Encoding.UTF8.GetBytes(code), chunkName, out results, out error);

    /// <summary>Runs a script file through <see cref="FileLoader"/> (again on every call).</summary>
    public object?[] DoFile(string path)
    {
        var bytes = FileLoader?.Invoke(path);
        if (bytes is null)
        {
            Report($"cannot open {path}{Searched(path)}");
            return [];
        }
        return TryRun(bytes, "@" + path, out var results, out _) ? results : [];
    }

    /// <summary>Loads a module with <c>require</c> semantics (runs once; later calls return the cached module).</summary>
    public object? RequireFile(string name)
    {
        var r = CallFunction("require", ModuleName(name));
        return r.Length > 0 ? r[0] : null;
    }

    static string ModuleName(string path)
    {
        var p = path.Replace('\\', '/');
        if (p.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) p = p[..^4];
        return p;
    }

    string Searched(string path) => DescribeSearch is null ? "" : ": " + DescribeSearch(path);

    bool TryRun(byte[] code, string chunkName, out object?[] results, out string? error)
    {
        CheckOpen();
        DrainReleasedRefs();
        var L = ActiveL;
        if (code.Length > 0 && code[0] == 0x1B)
        {
            // Precompiled chunks are refused: malformed bytecode can corrupt a Lua 5.1 VM.
            error = $"{chunkName}: binary chunks are not accepted";
            Report(error);
            results = [];
            return false;
        }
        var top = Api.lua_gettop(L);
        var status = Api.luaL_loadbuffer_managed(L, code, chunkName.StartsWith('@') || chunkName.StartsWith('=') ? chunkName : "=" + chunkName);
        if (status != 0)
        {
            error = Api.tostring(L, -1) ?? "syntax error";
            Api.lua_settop(L, top);
            Report(error);
            results = [];
            return false;
        }
        if (!PCall(L, 0, Lua51.LUA_MULTRET, out error))
        {
            Api.lua_settop(L, top);
            results = [];
            return false;
        }
        results = PopResults(L, top);
        CheckTop(L, top);
        return true;
    }

    /// <summary>Calls a global function, or a dotted one ("Module.Function") resolved through tables. Returns its results,
    /// or an empty array when there is no such function or it failed (the failure is logged).</summary>
    public object?[] CallFunction(string name, params object?[] args)
    {
        CheckOpen();
        DrainReleasedRefs();
        var L = ActiveL;
        var top = Api.lua_gettop(L);
        PushResolved(L, name);
        if (Api.lua_type(L, -1) != Lua51.LUA_TFUNCTION)
        {
            Api.lua_settop(L, top);
            return [];
        }
        foreach (var a in args)
        {
            if (a is double d) Api.lua_pushnumber(L, d); // the common argument, ahead of PushObject's type tests
            else PushObject(L, a);
        }
        if (!PCall(L, args.Length, Lua51.LUA_MULTRET, out _))
        {
            Api.lua_settop(L, top);
            return [];
        }
        var results = PopResults(L, top);
        CheckTop(L, top);
        return results;
    }

    /// <summary>The function at a global or dotted name, or null.</summary>
    public LuaFunction? GetFunction(string name)
    {
        CheckOpen();
        var L = ActiveL;
        var top = Api.lua_gettop(L);
        PushResolved(L, name);
        LuaFunction? fn = null;
        if (Api.lua_type(L, -1) == Lua51.LUA_TFUNCTION) fn = new LuaFunction(this, L, -1);
        Api.lua_settop(L, top);
        return fn;
    }

    /// <summary>Reads a global or dotted name; null when any part is missing.</summary>
    public object? GetGlobal(string name)
    {
        CheckOpen();
        var L = ActiveL;
        var top = Api.lua_gettop(L);
        PushResolved(L, name);
        var value = ToObject(L, -1);
        Api.lua_settop(L, top);
        return value;
    }

    /// <summary>Sets a global, or a field under a dotted path (missing tables on the way are created).</summary>
    public void SetGlobal(string path, object? value)
    {
        CheckOpen();
        var L = ActiveL;
        var top = Api.lua_gettop(L);
        PushPathParent(L, path, out var leaf);
        Api.lua_pushstring(L, leaf);
        PushObject(L, value);
        Api.lua_rawset(L, -3);
        Api.lua_settop(L, top);
    }

    /// <summary>Registers a C function (an [UnmanagedCallersOnly] lua_CFunction) as a global, unwrapped. For native
    /// modules and measurements; such a function must not raise.</summary>
    public void SetGlobalCFunction(string name, nint cfunction)
    {
        CheckOpen();
        var L = ActiveL;
        Api.lua_pushvalue(L, Lua51.LUA_GLOBALSINDEX);
        Api.lua_pushstring(L, name);
        Api.lua_pushcfunction(L, cfunction);
        Api.lua_rawset(L, -3);
        Api.lua_pop(L, 1);
    }

    // ---- registration ----

    /// <summary>Makes a .NET type visible to scripts under a module path ("LuaFramework.Util", "Engine.GameObject").
    /// Without a path the type's namespace and name are used.</summary>
    public void RegisterType(Type type, string? luaPath = null)
    {
        CheckOpen();
        Surface.Add(type);
        Types.SurfaceChanged();
        Types.Register(type, luaPath ?? DefaultPath(type));
    }

    /// <summary>The registered class a class table stands for, or null for any other value.</summary>
    public Type? ClassOf(LuaTable table)
    {
        CheckOpen();
        if (table.Owner != this) return null;
        var L = ActiveL;
        table.Push(L);
        var t = Types.ClassTableType(L, -1);
        Api.lua_pop(L, 1);
        return t;
    }

    public void RegisterType<T>(string? luaPath = null) => RegisterType(typeof(T), luaPath);

    internal static string DefaultPath(Type t)
    {
        var name = t.Name;
        var backtick = name.IndexOf('`');
        if (backtick >= 0) name = name[..backtick];
        if (t.DeclaringType is { } outer) return DefaultPath(outer) + "." + name;
        return string.IsNullOrEmpty(t.Namespace) ? name : t.Namespace + "." + name;
    }

    // ---- per-frame events ----

    /// <summary>Fires UpdateBeat (and the coroutine helpers' frame waits run in the engine's scheduler).</summary>
    public void CallUpdate(float deltaTime, float unscaledDeltaTime) => CallFrame(_update, deltaTime, unscaledDeltaTime);

    public void CallLateUpdate() => CallFrame(_lateUpdate, 0, 0);

    public void CallFixedUpdate(float fixedDeltaTime) => CallFrame(_fixedUpdate, fixedDeltaTime, 0);

    void CallFrame(int fnRef, float a, float b)
    {
        if (_disposed) return;
        DrainReleasedRefs();
        var L = ActiveL;
        var top = Api.lua_gettop(L);
        Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, fnRef);
        Api.lua_pushnumber(L, a);
        Api.lua_pushnumber(L, b);
        PCall(L, 2, 0, out _);
        CheckTop(L, top);
        Api.lua_settop(L, top);
    }

    // ---- protected calls ----

    /// <summary>lua_pcall with the traceback handler. On failure the error is logged and the stack is as before the
    /// function was pushed; on success the results are on the stack.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool PCall(nint L, int nargs, int nresults, out string? error)
    {
        if (CallbackL == 0 && L == _main && _tracebackAtBase)
        {
            // Top level on the main thread: the handler waits at stack slot 1. A failed call leaves just the
            // message where the function was.
            var outermost = EnterScript(out var outerEnforce);
            var st = Api.lua_pcall(L, nargs, nresults, 1);
            LeaveScript(outermost, outerEnforce);
            error = null;
            return st == 0 || TopLevelFailed(L, st, out error);
        }
        return NestedPCall(L, nargs, nresults, out error);
    }

    bool TopLevelFailed(nint L, int status, out string error)
    {
        error = MemoryError(status, Api.tostring(L, -1));
        Api.lua_pop(L, 1);
        Report(error);
        return false;
    }

    bool NestedPCall(nint L, int nargs, int nresults, out string? error)
    {
        var fnIndex = Api.lua_gettop(L) - nargs;
        if (!ThreadStack.HasRoom())
        {
            // C# called from a script calling back into scripts, over and over: LuaJIT would go on until the
            // process's stack is gone (PUC Lua stops at 200 nested calls itself).
            Api.lua_settop(L, fnIndex - 1);
            error = "C stack overflow";
            Report(error);
            return false;
        }
        Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, _traceback);
        Api.lua_insert(L, fnIndex);
        var outermost = EnterScript(out var outerEnforce);
        var status = Api.lua_pcall(L, nargs, nresults, fnIndex);
        LeaveScript(outermost, outerEnforce);
        if (status == 0)
        {
            Api.lua_remove(L, fnIndex);
            error = null;
            return true;
        }
        error = MemoryError(status, Api.tostring(L, -1));
        Api.lua_settop(L, fnIndex - 1);
        Report(error);
        return false;
    }

    /// <summary>Debug builds check that a call from C# leaves the Lua stack as it found it.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    internal void CheckTop(nint L, int expected)
    {
        var top = Api.lua_gettop(L);
        System.Diagnostics.Debug.Assert(top == expected, $"the Lua stack is at {top} after a call from C#, expected {expected}");
    }

    /// <summary>Every script error, as it is reported (repeats too); the host shows them to the author.</summary>
    public event Action<string>? ErrorReported;

    readonly ErrorRepeats _repeats = new();

    internal void Report(string error)
    {
        LastError = error;
        // An error in a frame handler comes back every frame: logged in full once, then as a count.
        var seen = _repeats.Count(error);
        if (seen == 1) Log.Error("[Lua] " + error);
        else if (ErrorRepeats.IsMilestone(seen)) Log.Error($"[Lua] the same error again ({seen} times so far): {ErrorRepeats.FirstLine(error)}");
        ErrorReported?.Invoke(error);
    }

    internal void SetLastError(string error) => LastError = error;

    object?[] PopResults(nint L, int top)
    {
        var n = Api.lua_gettop(L) - top;
        if (n <= 0)
        {
            Api.lua_settop(L, top);
            return [];
        }
        var results = new object?[n];
        for (var i = 0; i < n; i++) results[i] = ToObject(L, top + 1 + i);
        Api.lua_settop(L, top);
        return results;
    }

    // ---- C# functions in Lua ----

    /// <summary>Pushes a callable as a C closure; unless raw, wrapped so that its error marker is raised.</summary>
    internal void PushCallable(nint L, Callable c, bool wrapped = true)
    {
        if (c.Slot < 0)
        {
            Dispatcher.Add(c);
            _callables.Add(c);
        }
        if (NativeRaise)
        {
            Api.lua_pushcclosure(L, Dispatcher.StubFor(Api, c), 0);
            return;
        }
        // The bridge is pushed before the prelude exists; the prelude wraps what it needs itself.
        var wrap = wrapped && !c.Raw && _wrap != 0;
        if (wrap)
        {
            if (c.Arity >= 0) PushKite(L, "wrapn");
            else Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, _wrap);
        }
        Api.lua_pushlightuserdata(L, c.Slot);
        Api.lua_pushcclosure(L, _entry, 1);
        if (!wrap) return;
        if (c.Arity >= 0) Api.lua_pushnumber(L, c.Arity);
        if (!PCall(L, c.Arity >= 0 ? 2 : 1, 1, out _)) Api.lua_pushnil(L);
    }

    internal Callable Helper(string name, Func<nint, int, int> fn, bool raw = false) => new HelperCallable(this, name, fn, raw);

    /// <summary>Lua references dropped by finalizers are released here, on the state's own thread.</summary>
    internal void ReleaseRef(int reference)
    {
        if (reference <= 0) return;
        _releasedRefs.Enqueue(reference);
        Volatile.Write(ref _refsReleased, 1);
    }

    // Set after each enqueue, so that a call into Lua looks into the queue only when there is something in it.
    int _refsReleased;

    internal void DrainReleasedRefs()
    {
        if (Volatile.Read(ref _refsReleased) == 0) return;
        Interlocked.Exchange(ref _refsReleased, 0); // a full fence: an enqueue after it sets the flag again
        while (_releasedRefs.TryDequeue(out var r))
        {
            Api.luaL_unref(_main, Lua51.LUA_REGISTRYINDEX, r);
            LiveReferences--;
        }
    }

    /// <summary>Lua values held from C# (functions, tables) not yet released.</summary>
    internal int LiveReferences { get; set; }

    /// <summary>Calls of a bound member after which it is compiled (the first ones go through reflection).</summary>
    internal int CompileMembersAfter { get; set; } = DefaultCompileMembersAfter;

    /// <summary>A member's compile runs on a pool thread (off: in the call that reaches the count, for tests).</summary>
    internal bool CompileMembersInBackground { get; set; } = true;

    /// <summary>Compiling a member costs 1–2 ms and saves 150–400 ns a call against reflection (measured on both
    /// runtimes): it pays for itself after some thousands of calls.</summary>
    internal const int DefaultCompileMembersAfter = 5000;

    internal int RefTop(nint L) => Api.luaL_ref(L, Lua51.LUA_REGISTRYINDEX);

    internal bool IsOpen => !_disposed;

    void CheckOpen()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var (text, times) in _repeats.Repeated())
            Log.Error($"[Lua] this error happened {times} times in all: {ErrorRepeats.FirstLine(text)}");
        RemoveLimits();
        BeginClose();
        if (_main != 0) Api.lua_close(_main); // runs every __gc, releasing the handles
        StopWatching();
        FreeLimits();
        foreach (var c in _callables) Dispatcher.Remove(c);
        _callables.Clear();
        Handles.Clear();
        Types.Clear();
        Coroutines.StopAll();
        foreach (var (target, ev, _, handler) in Subscriptions)
        {
            try { ev.RemoveEventHandler(target, handler); }
            catch (Exception ex) { Log.Exception(ex, "[Lua] removing an event handler"); }
        }
        Subscriptions.Clear();
    }

    /// <summary>Unsubscribes, through the event's own remove accessor, every script function added to the named
    /// event of <paramref name="target"/> (every event when the name is null); answers how many.</summary>
    public int RemoveScriptHandlers(object target, string? eventName)
    {
        var removed = 0;
        for (var i = Subscriptions.Count - 1; i >= 0; i--)
        {
            var (t, ev, _, handler) = Subscriptions[i];
            if (!ReferenceEquals(t, target) || eventName is not null && ev.Name != eventName) continue;
            ev.RemoveEventHandler(t, handler);
            Subscriptions.RemoveAt(i);
            removed++;
        }
        return removed;
    }

    /// <summary>Pushes a field of the prelude's own table.</summary>
    internal void PushKite(nint L, string field)
    {
        Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, _kite);
        Api.lua_pushstring(L, field);
        Api.lua_rawget(L, -2);
        Api.lua_remove(L, -2);
    }

    /// <summary>Whether LuaJIT has compiled trace number <paramref name="n"/> (false on PUC Lua).</summary>
    internal bool HasTrace(int n)
    {
        var L = _main;
        var top = Api.lua_gettop(L);
        PushKite(L, "traceinfo");
        if (Api.lua_type(L, -1) != Lua51.LUA_TFUNCTION)
        {
            Api.lua_settop(L, top);
            return false;
        }
        Api.lua_pushnumber(L, n);
        var compiled = PCall(L, 1, 1, out _) && Api.lua_type(L, -1) != Lua51.LUA_TNIL;
        Api.lua_settop(L, top);
        return compiled;
    }

    internal int ResumeRef => _coResume;
    internal int InstanceMetaRef => _instanceMeta;
    internal int ClassMetaRef => _classMeta;
    internal int EnumMetaRef => _enumMeta;
    internal int UdCacheRef => _udCache;

    internal static readonly BindingFlags PublicInstance = BindingFlags.Public | BindingFlags.Instance;
}
