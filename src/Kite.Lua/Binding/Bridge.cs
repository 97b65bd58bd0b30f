/*
 * Gives one Lua state its list of small C# functions for console output, script and file lookup,
 * memory room, coroutines and finalizer guards. Each entry pairs a name with a callable made by
 * the state's Helper method, and its lambda keeps hold of the state and its native API. When
 * called, a lambda reads its arguments by stack index, pushes its results and returns how many it
 * pushed; that count must match the pushes. Refusals that a script can expect come back as nil and
 * a message, while an exception that escapes a lambda is left to the dispatcher.
 */
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Lua.Native;

namespace Kite.Lua.Binding;

/// <summary>The C# helpers the prelude builds on (isnull, error logging, the coroutine driver).</summary>
internal static unsafe class Bridge
{
    /// <summary>
    /// The tuple's name and the name given to Helper can differ: "log" is made as "print",
    /// "costart" as "coroutine.start".
    /// </summary>
    public static List<(string, Callable)> Create(LuaState s)
    {
        var api = s.Api;
        var list = new List<(string, Callable)>();
        list.Add(("isnull", s.Helper("isnull", (L, _) =>
        {
            var o = s.ToNetObject(L, 1);
            // A missing argument (LUA_TNONE) counts as null just as nil does, and so does an
            // engine object that still exists in C# but is destroyed. False and 0 are not null.
            var isNull = api.lua_type(L, 1) is Lua51.LUA_TNIL or Lua51.LUA_TNONE || o is EngineObject { IsDestroyed: true };
            api.lua_pushboolean(L, isNull ? 1 : 0);
            return 1;
        })));
        list.Add(("logerror", s.Helper("logerror", (L, _) =>
        {
            s.Report(api.tostring(L, 1) ?? "error");
            return 0;
        })));
        list.Add(("log", s.Helper("print", (L, _) =>
        {
            Log.Info("[Lua] " + (api.tostring(L, 1) ?? ""));
            return 0;
        })));
        list.Add(("loadscript", s.Helper("require", (L, _) =>
        {
            var name = api.tostring(L, 1) ?? "";
            // The file's path comes back too: errors and tracebacks then name "UI/Panel.lua", not "UI.Panel".
            var path = name.Replace('.', '/') + ".lua";
            // The dotted form is tried first, then the name as written. "UI.Panel" is found as
            // "UI/Panel.lua"; a name already written "UI/Panel.lua" becomes "UI/Panel/lua.lua", so
            // only the second lookup can find it, and the path is then the name itself.
            var bytes = s.FileLoader?.Invoke(path);
            if (bytes is null && (bytes = s.FileLoader?.Invoke(name)) is not null) path = name;
            if (bytes is not null)
            {
                api.lua_pushbytes(L, bytes);
                api.lua_pushstring(L, path);
                return 2;
            }
            api.lua_pushnil(L);
            var where = s.DescribeSearch?.Invoke(name);
            // The leading newline and tab match the lines that Lua's own require gathers for each
            // place it searched.
            api.lua_pushstring(L, "\n\tno script '" + name + "' in the script loader" + (where is null ? "" : " (" + where + ")"));
            return 2;
        })));
        list.Add(("filepath", s.Helper("filepath", (L, _) =>
        {
            var path = api.tostring(L, 1) ?? "";
            string? full = null, refusal;
            try
            {
                // With no policy set the result is null, so access is refused by default. A
                // missing second argument reads as false.
                full = s.FilePolicy?.Invoke(path, api.lua_toboolean(L, 2) != 0);
                refusal = full is null ? "file access is not available to scripts: " + path : null;
            }
            catch (Exception ex) when (ex is UnauthorizedAccessException or IOException or ArgumentException)
            {
                refusal = ex.Message;
            }
            // One of the two is set here: a throwing policy leaves full null and fills refusal
            // from the exception, which is why the null-forgiving mark below holds.
            if (full is not null)
            {
                api.lua_pushstring(L, full);
                return 1;
            }
            api.lua_pushnil(L);
            api.lua_pushstring(L, refusal!);
            return 2;
        })));
        list.Add(("memoryroom", s.Helper("memoryroom", (L, _) =>
        {
            // Bytes left below the memory ceiling and the ceiling in MB; nothing without a ceiling.
            var room = s.MemoryRoom;
            // Only a negative room means no ceiling; a room of 0 still returns both numbers.
            if (room < 0) return 0;
            api.lua_pushnumber(L, room);
            // The shift drops part megabytes: a limit of 1,572,864 bytes is given as 1.
            api.lua_pushnumber(L, s.MemoryLimit >> 20);
            return 2;
        })));
        list.Add(("costart", s.Helper("coroutine.start", (L, _) =>
        {
            var id = s.Coroutines.Start(api.tostring(L, 1), s.ToObject(L, 2));
            api.lua_pushnumber(L, id);
            return 1;
        })));
        list.Add(("costop", s.Helper("coroutine.stop", (L, _) =>
        {
            // The id is the number costart returned. Lua reads a missing or non-numeric argument
            // as 0, so Stop then gets 0.
            s.Coroutines.Stop((int)api.lua_tonumber(L, 1));
            return 0;
        })));
        // For the guards of guards.lua: room for a nested resume, finalizers, where a trace was compiled.
        list.Add(("stackroom", s.Helper("stackroom", (L, _) =>
        {
            api.lua_pushboolean(L, ThreadStack.HasRoom() ? 1 : 0);
            return 1;
        })));
        list.Add(("gcenter", s.Helper("gcenter", (L, _) =>
        {
            api.lua_pushboolean(L, s.EnterFinalizer(api.tostring(L, 1) ?? "?") ? 1 : 0);
            return 1;
        })));
        list.Add(("gcleave", s.Helper("gcleave", (L, _) =>
        {
            s.LeaveFinalizer(api.lua_toboolean(L, 1) != 0);
            return 0;
        })));
        list.Add(("traced", s.Helper("traced", (L, _) =>
        {
            s.NotePosition(api.tostring(L, 1) ?? "?", "where the code LuaJIT compiled last starts");
            return 0;
        })));
        // On the other runtime these names are absent from the list, so Lua code has to allow for
        // that before calling them.
        if (s.Runtime == LuaRuntime.LuaJit)
        {
            list.Add(("mcoderelease", s.Helper("mcoderelease", (_, _) => { McodeReserve.Release(); return 0; })));
            list.Add(("mcodekeep", s.Helper("mcodekeep", (_, _) => { McodeReserve.Keep(); return 0; })));
            list.Add(("jitoff", s.Helper("jitoff", (_, _) =>
            {
                // This callable only writes the warning; it does not itself change the JIT's
                // state.
                Log.Warning("[Lua] LuaJIT finds no room for machine code near its library; the JIT is off for this state");
                return 0;
            })));
        }
        return list;
    }
}
