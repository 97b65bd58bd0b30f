using System.Collections;
using Kite.Engine.Coroutines;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;
using Kite.Lua.Native;

namespace Kite.Lua.Runtime;

/// <summary>
/// Runs the prelude's coroutine helpers on the engine's coroutine scheduler: a Lua coroutine that waits seconds,
/// frames or a waitable is stepped by an engine coroutine, so it follows the frame loop and its clock.
/// </summary>
internal sealed unsafe class LuaCoroutines(LuaState state)
{
    readonly Dictionary<int, Coroutine> _running = [];
    int _next;

    public int Count => _running.Count;

    /// <summary>Called by coroutine.start after the first resume yielded: <paramref name="kind"/> and
    /// <paramref name="value"/> are what it yielded. Returns the id the Lua side keeps.</summary>
    public int Start(string? kind, object? value)
    {
        var id = ++_next;
        var routine = new Routine(this, id, ToInstruction(kind, value, out var frames), frames);
        var runtime = EngineRuntime.CurrentOrNull ?? throw new LuaScriptException("coroutine.start: no engine runs on this thread");
        var co = runtime.Coroutines.Start(routine);
        if (!co.IsDone) _running[id] = co;
        return id;
    }

    public void Stop(int id)
    {
        if (!_running.Remove(id, out var co)) return;
        EngineRuntime.CurrentOrNull?.Coroutines.Stop(co);
    }

    public void StopAll()
    {
        var runtime = EngineRuntime.CurrentOrNull;
        foreach (var co in _running.Values) runtime?.Coroutines.Stop(co);
        _running.Clear();
    }

    static object? ToInstruction(string? kind, object? value, out int extraFrames)
    {
        extraFrames = 0;
        switch (kind)
        {
            case "seconds": return new WaitForSeconds(value is double d ? (float)d : 0f);
            case "realseconds": return new WaitForSecondsRealtime(value is double r ? (float)r : 0f);
            case "frames":
                extraFrames = value is double n ? Math.Max(0, (int)n - 1) : 0;
                return null;
            case "endofframe": return new WaitForEndOfFrame();
            case "fixedupdate": return new WaitForFixedUpdate();
            case "wait":
                if (value is IWaitable or YieldInstruction) return value;
                return null; // a finished or unknown request waits one frame
            default: return null;
        }
    }

    /// <summary>Resumes Lua coroutine <paramref name="id"/>; false when it ended (or failed, which is logged).</summary>
    bool Resume(int id, out object? instruction, out int frames)
    {
        instruction = null;
        frames = 0;
        if (!state.IsOpen) return false;
        var api = state.Api;
        var L = state.ActiveL;
        var top = api.lua_gettop(L);
        api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, state.ResumeRef);
        api.lua_pushnumber(L, id);
        if (!state.PCall(L, 1, 2, out _))
        {
            _running.Remove(id);
            return false;
        }
        var kind = api.tostring(L, top + 1);
        var value = state.ToObject(L, top + 2);
        api.lua_settop(L, top);
        if (kind is "done")
        {
            _running.Remove(id);
            return false;
        }
        if (kind is "error")
        {
            _running.Remove(id);
            state.Report(value as string ?? "coroutine error");
            return false;
        }
        instruction = ToInstruction(kind, value, out frames);
        return true;
    }

    sealed class Routine(LuaCoroutines owner, int id, object? first, int firstFrames) : IEnumerator
    {
        bool _started;
        int _framesLeft = firstFrames;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                Current = first;
                return true;
            }
            if (_framesLeft > 0)
            {
                _framesLeft--;
                Current = null;
                return true;
            }
            try
            {
                if (!owner.Resume(id, out var next, out var frames)) return false;
                Current = next;
                _framesLeft = frames;
                return true;
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "[Lua] coroutine");
                return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }
}
