/*
 * Runs Lua coroutines and beat handlers on the engine's frame loop and checks what has happened
 * after an exact number of frames. Each test creates the engine runtime before the Lua state,
 * loads a script that records its progress in globals, advances with rt.Run and reads the globals
 * back. Coroutine tests need only those two objects; the beat tests also attach a LuaLooper whose
 * State is the Lua state. Using declarations dispose of the Lua state before the engine.
 */
using Kite.Engine.Core;
using Kite.Engine.Runtime;
using Kite.Lua.Native;
using Kite.Lua.Runtime;
using Kite.Lua.Tests.Fixtures;

namespace Kite.Lua.Tests;

/// <summary>The per-frame driver and the coroutine helpers on the engine's frame loop and fixed-step clock.</summary>
public class FrameTests
{
    /// <summary>
    /// Joins the global table log without separators, so the script must have created it first; an
    /// empty table gives "".
    /// </summary>
    static string Log(LuaState lua) => (string)lua.DoString("return table.concat(log)")[0]!;

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Coroutines_wait_frames_and_seconds_of_the_clock(LuaRuntime runtime)
    {
        // Each frame advances 0.25 s, so wait(1.0) takes four frames whatever the machine's speed.
        using var rt = new EngineRuntime(new EngineOptions { Clock = new FixedStepClock(0.25) });
        using var lua = new LuaState(runtime);
        lua.DoString("""
            log = {}
            coroutine.start(function(tag)
              log[#log + 1] = tag
              coroutine.step(2)
              log[#log + 1] = 'b'
              coroutine.wait(1.0)
              log[#log + 1] = 'c'
            end, 'a')
            """);
        // The coroutine runs up to its first wait inside coroutine.start, before any frame.
        Assert.Equal("a", Log(lua));
        // step(2) ends on frame 2, which adds 'b'. The one-second wait then covers frames 3 to 6:
        // after three of them the log is still "ab", and the fourth adds 'c'.
        int[] steps = [1, 1, 3, 1];
        string[] expected = ["a", "ab", "ab", "abc"];
        for (var i = 0; i < steps.Length; i++)
        {
            rt.Run(steps[i]);
            Assert.Equal(expected[i], Log(lua));
        }
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Calls_back_into_Lua_from_inside_a_coroutine_run_on_the_coroutine(LuaRuntime runtime)
    {
        using var rt = new EngineRuntime();
        using var lua = new LuaState(runtime);
        lua.RegisterType<Sample>("Test.Sample");
        lua.SetGlobal("s", new Sample());
        lua.DoString("""
            log = {}
            coroutine.start(function()
              log[#log + 1] = s:Apply(function(x) return x + 1 end, 1)
              coroutine.step(1)
              log[#log + 1] = s:Apply(function(x) local ok = pcall(error, 'inner') return x * 10 end, 3)
            end)
            """);
        // The first Apply runs at start, the second after the one-frame step, so both a fresh and
        // a resumed coroutine call through C#.
        rt.Run(2);
        // The entries are 1 + 1 = 2 and 3 * 10 = 30, joined as "230". The error raised inside the
        // second callback stays within its own pcall.
        Assert.Equal("230", Log(lua));
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_stopped_coroutine_never_resumes(LuaRuntime runtime)
    {
        using var rt = new EngineRuntime();
        using var lua = new LuaState(runtime);
        // The coroutine is already suspended in step(1) when stop is called, so this cancels a
        // pending wait rather than a start.
        lua.DoString("log = {} co = coroutine.start(function() coroutine.step(1) log[#log + 1] = 'late' end) coroutine.stop(co)");
        // Three frames go well past the one-frame step, so a resume that was merely late would
        // show too.
        rt.Run(3);
        Assert.Equal("", Log(lua));
        Assert.Equal(0, lua.Coroutines.Count);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_coroutine_waits_for_a_waitable(LuaRuntime runtime)
    {
        using var rt = new EngineRuntime();
        using var lua = new LuaState(runtime);
        var gate = new Gate();
        lua.SetGlobal("gate", gate);
        lua.DoString("log = {} coroutine.start(function() coroutine.waitfor(gate) log[#log + 1] = 'open' end)");
        // The closed gate holds the coroutine over several frames, which shows that it is checked
        // again and not just delayed by one.
        rt.Run(3);
        Assert.Equal("", Log(lua));
        gate.Open = true;
        rt.Run(1);
        Assert.Equal("open", Log(lua));
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_failing_coroutine_is_logged_with_its_traceback_and_others_go_on(LuaRuntime runtime)
    {
        using var rt = new EngineRuntime();
        using var lua = new LuaState(runtime);
        lua.DoString("""
            log = {}
            local function broken() coroutine.step(1) error('bad thing') end
            coroutine.start(broken)
            coroutine.start(function() coroutine.step(2) log[#log + 1] = 'fine' end)
            """);
        // broken fails on frame 1 and the other coroutine finishes on frame 2, so its entry proves
        // that coroutines were still resumed after the error.
        rt.Run(3);
        // The function broken stands on the second line of the chunk, and the position in the
        // message must point there although the error came from a resumed coroutine.
        Assert.Contains("chunk:2: bad thing", lua.LastError);
        Assert.Contains("stack traceback", lua.LastError);
        Assert.Equal("fine", Log(lua));
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void The_driver_fires_update_late_update_and_fixed_update(LuaRuntime runtime)
    {
        // A frame of 0.0625 s holds two fixed steps of 0.03125 s. Both are powers of two, so they
        // are exact in float and double, and the equality checks below need no tolerance.
        using var rt = new EngineRuntime(new EngineOptions { Clock = new FixedStepClock(0.0625) });
        rt.Time.FixedDeltaTime = 0.03125f;
        using var lua = new LuaState(runtime);
        var host = new GameObject("[LuaManager]");
        host.AddComponent<LuaLooper>().State = lua;
        // The last handler is added with n as its second argument, which it receives as self ahead
        // of the time step.
        lua.DoString("""
            n = { u = 0, l = 0, f = 0, dt = 0 }
            UpdateBeat:Add(function(dt) n.u = n.u + 1 n.dt = dt end)
            LateUpdateBeat:Add(function() n.l = n.l + 1 end)
            FixedUpdateBeat:Add(function(self, fdt) self.f = self.f + 1 end, n)
            """);
        rt.Run(3);
        var r = lua.DoString("return n.u, n.l, n.f, n.dt");
        // Every fixed step the engine ran reached the scripts (two per frame once time flows).
        var fixedSteps = rt.Time.FixedTime / 0.03125;
        // Guards against an empty comparison: with no fixed steps, the handler count would match
        // at zero.
        Assert.True(fixedSteps >= 4);
        Assert.Equal([3.0, 3.0, fixedSteps, 0.0625], r);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_failing_handler_does_not_stop_the_others_or_later_frames(LuaRuntime runtime)
    {
        using var rt = new EngineRuntime();
        using var lua = new LuaState(runtime);
        var host = new GameObject("host");
        host.AddComponent<LuaLooper>().State = lua;
        // The first handler fails on both frames. remover takes itself out while the beat is being
        // fired, which must not make the counter behind it miss its turn.
        lua.DoString("""
            count = 0
            local function remover() UpdateBeat:Remove(remover) end
            UpdateBeat:Add(function() error('handler failed') end)
            UpdateBeat:Add(remover)
            UpdateBeat:Add(function() count = count + 1 end)
            """);
        rt.Run(2);
        Assert.Equal(2.0, lua.DoString("return count")[0]);
        // The failing handler and the counter are left: an error does not unsubscribe a handler,
        // only remover is gone.
        Assert.Equal(2.0, lua.DoString("return UpdateBeat:Count()")[0]);
        Assert.Contains("handler failed", lua.LastError);
    }
}
