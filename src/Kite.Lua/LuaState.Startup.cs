using Kite.Engine.Logging;
using Kite.Lua.Binding;
using Kite.Lua.Native;

namespace Kite.Lua;

// Start-up of a state: standard libraries, the embedded prelude, the cjson module.
public sealed unsafe partial class LuaState
{
    // ---- start-up ----

    void OpenStandardLibraries()
    {
        var L = _main;
        // luaL_openlibs does lua_call; we do the same steps under lua_pcall. LuaJIT's ffi stays closed: scripts
        // from content packs must not reach raw memory.
        string[] libs = ["base", "package", "table", "io", "os", "string", "math", "debug", "bit", "jit"];
        foreach (var lib in libs)
        {
            var open = Api.Library.TryGetExport("luaopen_" + lib);
            if (open == 0) continue;
            Api.lua_pushcfunction(L, open);
            Api.lua_pushstring(L, lib == "base" ? "" : lib);
            var status = Api.lua_pcall(L, 1, 0, 0);
            if (status != 0) throw new LuaException($"luaopen_{lib} failed: {Api.tostring(L, -1)}");
        }
        Api.lua_settop(L, 0);
    }

    void LoadPrelude()
    {
        var L = _main;
        Api.lua_newtable(L); // the bridge: raw C# helpers the prelude wraps
        var bridge = Api.lua_gettop(L);
        foreach (var (name, c) in Bridge.Create(this))
        {
            Api.lua_pushstring(L, name);
            PushCallable(L, c);
            Api.lua_rawset(L, bridge);
        }
        OpenDirectCalls(L, bridge);
        Api.lua_newtable(L); // kite: what the prelude hands back to C#
        var kite = Api.lua_gettop(L);
        _traceback = 0;
        foreach (var file in new[] { "guards.lua", "core.lua", "math.lua", "frame.lua", "sandbox.lua" })
        {
            var code = ReadResource(file);
            if (Api.luaL_loadbuffer_managed(L, code, "=[kite " + file + "]") != 0)
                throw new LuaException($"prelude {file}: {Api.tostring(L, -1)}");
            Api.lua_pushlightuserdata(L, Dispatcher.ErrorMarker);
            Api.lua_pushvalue(L, bridge);
            Api.lua_pushvalue(L, kite);
            Api.lua_pushboolean(L, NativeRaise ? 1 : 0);
            if (Api.lua_pcall(L, 4, 0, 0) != 0) throw new LuaException($"prelude {file}: {Api.tostring(L, -1)}");
        }
        Api.lua_pushvalue(L, kite);
        _kite = RefTop(L);
        _traceback = KiteRef(L, kite, "traceback");
        _wrap = KiteRef(L, kite, "wrap");
        _instanceMeta = KiteRef(L, kite, "instancemeta");
        _classMeta = KiteRef(L, kite, "classmeta");
        _enumMeta = KiteRef(L, kite, "enummeta");
        _udCache = KiteRef(L, kite, "udcache");
        _update = KiteRef(L, kite, "update");
        _lateUpdate = KiteRef(L, kite, "lateupdate");
        _fixedUpdate = KiteRef(L, kite, "fixedupdate");
        _coResume = KiteRef(L, kite, "coresume");
        MetaVector2 = KiteRef(L, kite, "Vector2");
        MetaVector3 = KiteRef(L, kite, "Vector3");
        MetaVector4 = KiteRef(L, kite, "Vector4");
        MetaQuaternion = KiteRef(L, kite, "Quaternion");
        MetaColor = KiteRef(L, kite, "Color");
        MetaRect = KiteRef(L, kite, "Rect");
        RefMathKeys(L);
        Api.lua_settop(L, 0);
    }

    /// <summary>On LuaJIT the prelude reads and writes math-typed members through the FFI (<see cref="MathEntries"/>):
    /// the module goes into the bridge for the prelude alone, never to scripts (the sandbox takes it out of
    /// package.loaded). KITE_LUA_FFI=0 leaves it closed, for comparing.</summary>
    void OpenDirectCalls(nint L, int bridge)
    {
        if (Runtime != LuaRuntime.LuaJit || Environment.GetEnvironmentVariable("KITE_LUA_FFI") is "0" or "off") return;
        var open = Api.Library.TryGetExport("luaopen_ffi");
        if (open == 0) return;
        Api.lua_pushstring(L, "ffi");
        Api.lua_pushcfunction(L, open);
        if (Api.lua_pcall(L, 0, 1, 0) != 0)
        {
            Log.Warning($"[Lua] the FFI did not open ({Api.tostring(L, -1)}); math-typed members are read and written by calls");
            Api.lua_settop(L, bridge);
            return;
        }
        // LuaJIT keeps pointers into the module (its finalizer table) and counts on it staying loaded: the
        // registry holds it, as package.loaded would.
        Api.lua_pushvalue(L, -1);
        RefTop(L);
        Api.lua_rawset(L, bridge);
        Api.lua_pushstring(L, "mathread");
        Api.lua_pushlightuserdata(L, MathEntries.ReadEntry);
        Api.lua_rawset(L, bridge);
        Api.lua_pushstring(L, "mathwrite");
        Api.lua_pushlightuserdata(L, MathEntries.WriteEntry);
        Api.lua_rawset(L, bridge);
    }

    int KiteRef(nint L, int kite, string field)
    {
        Api.lua_pushstring(L, field);
        Api.lua_rawget(L, kite);
        if (Api.lua_type(L, -1) == Lua51.LUA_TNIL) throw new LuaException($"prelude lacks kite.{field}");
        return RefTop(L);
    }

    static byte[] ReadResource(string file)
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("Kite.Lua.Prelude." + file)
            ?? throw new LuaException($"embedded prelude {file} is missing");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    void OpenCjson()
    {
        var lib = LuaLibrary.Load(Runtime);
        var L = _main;
        foreach (var (name, open) in new[] { ("cjson", lib.CjsonOpen), ("cjson.safe", lib.CjsonSafeOpen) })
        {
            if (open == 0)
            {
                Log.Warning($"[Lua] {name} is not available; install the Debian package lua-cjson (scripts/setup does).");
                continue;
            }
            var top = Api.lua_gettop(L);
            Api.lua_pushcfunction(L, open);
            if (!PCall(L, 0, 1, out _)) continue;
            // package.loaded[name] = module
            Api.lua_pushvalue(L, Lua51.LUA_GLOBALSINDEX);
            Api.lua_pushstring(L, "package");
            Api.lua_rawget(L, -2);
            Api.lua_pushstring(L, "loaded");
            Api.lua_rawget(L, -2);
            Api.lua_pushstring(L, name);
            Api.lua_pushvalue(L, top + 1);
            Api.lua_rawset(L, -3);
            Api.lua_settop(L, top);
        }
    }
}
