using System.Runtime.InteropServices;

namespace Kite.Lua.Native;

/// <summary>Which Lua 5.1 implementation a state runs on.</summary>
public enum LuaRuntime
{
    LuaJit,
    Lua51,
}

/// <summary>
/// One loaded Lua library and the cjson module bound to it. The first runtime a process loads goes into the
/// global symbol scope (cjson resolves the Lua API from there). A second, different runtime in the same process
/// (tests run both) is loaded into a link-map namespace of its own with its own cjson, so that neither sees
/// the other's symbols. That second namespace has a C library of its own which assumes one thread: use a second
/// runtime from one thread at a time.
/// </summary>
public sealed class LuaLibrary
{
    const string LibDir = "/usr/lib/x86_64-linux-gnu/";
    const string CjsonPath = LibDir + "lua/5.1/cjson.so";

    static readonly object Gate = new();
    static readonly Dictionary<LuaRuntime, LuaLibrary> Loaded = [];
    static bool s_globalTaken;

    readonly nint _handle;
    readonly nint _cjson;

    LuaLibrary(LuaRuntime runtime, string path, nint handle, nint cjson, bool inGlobalScope)
    {
        Runtime = runtime;
        InGlobalScope = inGlobalScope;
        Path = path;
        _handle = handle;
        _cjson = cjson;
        Api = new Lua51(this);
    }

    public LuaRuntime Runtime { get; }
    public string Path { get; }

    /// <summary>Loaded into the process's own symbol scope (the first runtime a process loads): its states may be
    /// used from several threads at once, each state from one. A runtime loaded second has a C library of its own
    /// that assumes one thread.</summary>
    public bool InGlobalScope { get; }
    internal Lua51 Api { get; }

    /// <summary>Exported luaopen_cjson / luaopen_cjson_safe, or 0 when lua-cjson is not installed.</summary>
    internal nint CjsonOpen => _cjson == 0 ? 0 : Dl.dlsym(_cjson, "luaopen_cjson");
    internal nint CjsonSafeOpen => _cjson == 0 ? 0 : Dl.dlsym(_cjson, "luaopen_cjson_safe");

    /// <summary>The runtime named by the KITE_LUA environment variable ("luajit" or "lua5.1"), else LuaJIT.</summary>
    public static LuaRuntime DefaultRuntime => ParseRuntime(Environment.GetEnvironmentVariable("KITE_LUA")) ?? LuaRuntime.LuaJit;

    public static LuaRuntime? ParseRuntime(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "luajit" => LuaRuntime.LuaJit,
        "lua5.1" or "lua51" or "lua" => LuaRuntime.Lua51,
        _ => null,
    };

    public static string PackageOf(LuaRuntime runtime) => runtime == LuaRuntime.LuaJit ? "libluajit-5.1-2" : "liblua5.1-0";

    static string[] Candidates(LuaRuntime runtime) => runtime == LuaRuntime.LuaJit
        ? [LibDir + "libluajit-5.1.so.2", "libluajit-5.1.so.2"]
        : [LibDir + "liblua5.1.so.0", "liblua5.1.so.0"];

    /// <summary>Loads (once per process) the library of a runtime; throws with the package to install when it is missing.</summary>
    public static LuaLibrary Load(LuaRuntime runtime)
    {
        lock (Gate)
        {
            if (Loaded.TryGetValue(runtime, out var lib)) return lib;
            lib = Open(runtime);
            Loaded[runtime] = lib;
            if (runtime == LuaRuntime.LuaJit) McodeReserve.Init(lib.GetExport("lua_pcall"));
            return lib;
        }
    }

    static LuaLibrary Open(LuaRuntime runtime)
    {
        var errors = new List<string>();
        foreach (var path in Candidates(runtime))
        {
            if (path.StartsWith('/') && !File.Exists(path)) { errors.Add(path + ": not found"); continue; }
            if (!Dl.Available)
            {
                if (NativeLibrary.TryLoad(path, out var plain)) return new LuaLibrary(runtime, path, plain, 0, true);
                errors.Add(path + ": cannot load");
                continue;
            }
            nint handle, cjson = 0;
            var global = !s_globalTaken;
            if (global)
            {
                handle = Place(runtime, () => Dl.dlopen(path, Dl.RTLD_NOW | Dl.RTLD_GLOBAL | Dl.RTLD_DEEPBIND));
                if (handle == 0) { errors.Add(Dl.dlerror()); continue; }
                s_globalTaken = true;
                if (File.Exists(CjsonPath)) cjson = Dl.dlopen(CjsonPath, Dl.RTLD_NOW);
            }
            else
            {
                handle = Place(runtime, () => Dl.dlmopen(Dl.LM_ID_NEWLM, path, Dl.RTLD_NOW));
                if (handle == 0) { errors.Add(Dl.dlerror()); continue; }
                var lmid = Dl.dlinfo_lmid(handle);
                if (lmid != 0 && File.Exists(CjsonPath)) cjson = Dl.dlmopen(lmid, CjsonPath, Dl.RTLD_NOW);
            }
            return new LuaLibrary(runtime, path, handle, cjson, global);
        }
        throw new LuaException(
            $"The Lua library for {runtime} could not be loaded ({string.Join("; ", errors)}). " +
            $"Install the Debian package {PackageOf(runtime)} (scripts/setup does).");
    }

    /// <summary>LuaJIT needs free address space around it for its machine code (see <see cref="McodeReserve"/>).</summary>
    static nint Place(LuaRuntime runtime, Func<nint> load) =>
        runtime == LuaRuntime.LuaJit ? McodeReserve.LoadWithRoom(load) : load();

    internal nint GetExport(string name)
    {
        var p = Dl.Available ? Dl.dlsym(_handle, name) : NativeLibrary.TryGetExport(_handle, name, out var q) ? q : 0;
        return p != 0 ? p : throw new LuaException($"{Path} does not export {name}; it is not a Lua 5.1 library.");
    }

    internal nint TryGetExport(string name) =>
        Dl.Available ? Dl.dlsym(_handle, name) : NativeLibrary.TryGetExport(_handle, name, out var q) ? q : 0;
}
