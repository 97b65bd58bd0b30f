using Kite.Engine.Logging;
using Kite.Lua.Native;

namespace Kite.Lua.Tests;

/// <summary>A script that takes memory or time without bound gets a script error; the state and the host go on.</summary>
public class LimitTests
{
    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_script_that_grows_without_bound_hits_the_ceiling_and_the_state_goes_on(LuaRuntime runtime)
    {
        using var lua = new LuaState(runtime) { MemoryLimit = 64L << 20 };
        if (!lua.HasMemoryCeiling) return; // the counting allocator is native code
        Assert.Equal(64L << 20, lua.MemoryLimit);
        // What grew the process to 12 GB: appending 1 MB strings.
        Assert.False(lua.TryDoString("Hoard = {} for i = 1, 100000 do Hoard[i] = string.rep('x', 1000000) .. i end", "hoard", out _, out var error));
        Assert.Contains("memory ceiling of 64 MB", error);
        Assert.True(lua.MemoryBytes <= 64L << 20);
        // One huge request is refused the same way.
        Assert.False(lua.TryDoString("local s = string.rep('y', 2 ^ 30)", "huge", out _, out error));
        Assert.Contains("memory ceiling", error);
        // C# may still hand the script values at the ceiling, and once the script lets go all works again.
        Assert.Equal([true], lua.DoString("return #tostring(Hoard[1]) > 0"));
        lua.DoString("Hoard = nil");
        lua.Collect();
        Assert.Equal(["ok", 2.0], lua.DoString("local t = {} for i = 1, 1000 do t[i] = string.rep('z', 10000) end return 'ok', 1 + 1"));
    }

    public static TheoryData<LuaRuntime, string> Hangs()
    {
        // LuaJIT interrupts only what its interpreter runs (hooks are not checked in compiled traces), hence jit.off.
        string[] loops =
        [
            "while true do end",
            "local n = 0 while true do n = n + 1 end",
            "while true do pcall(function() while true do end end) end",
            "local co = coroutine.create(function() while true do end end) coroutine.resume(co) while true do end",
            "function Main() while true do end end Main()",
        ];
        var d = new TheoryData<LuaRuntime, string>();
        foreach (var loop in loops)
        {
            d.Add(LuaRuntime.Lua51, loop);
            d.Add(LuaRuntime.LuaJit, "jit.off() " + loop);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Hangs))]
    public void A_script_that_keeps_its_frame_from_ending_is_reported_and_interrupted(LuaRuntime runtime, string loop)
    {
        using var log = Log.Capture();
        using var lua = new LuaState(runtime) { TimeLimit = TimeSpan.FromMilliseconds(300) };
        if (!lua.CanInterrupt) return; // interrupting needs the native hook
        string? shown = null;
        lua.Interrupted += m => shown = m;
        Assert.False(lua.TryDoString(loop, "hang", out _, out var error));
        Assert.Contains("hang:1: the script kept its frame from ending past the time limit and was interrupted", error);
        Assert.NotNull(shown);
        Assert.True(log.Contains(LogLevel.Error, "kept its frame from ending for more than 0.3 s"));
        // LuaJIT's hook is set only while a call overruns: left set, it would slow every interpreted instruction.
        Assert.Equal(runtime == LuaRuntime.LuaJit ? 0 : Lua51.LUA_MASKCOUNT, HookMask(lua));
        // The next call runs as usual, frames included.
        Assert.Equal([500000500000.0], lua.DoString("local s = 0 for i = 1, 1000000 do s = s + i end return s"));
        lua.DoString("Ticks = 0 UpdateBeat:Add(function() Ticks = Ticks + 1 end)");
        lua.CallUpdate(0.016f, 0.016f);
        Assert.Equal([1.0], lua.DoString("return Ticks"));
    }

    static unsafe int HookMask(LuaState lua) =>
        ((delegate* unmanaged<nint, int>)lua.Api.Library.GetExport("lua_gethookmask"))(lua.MainThread);

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Calls_that_each_end_in_time_are_never_interrupted_however_long_they_run_together(LuaRuntime runtime)
    {
        // A call is timed from when the watchdog (PUC Lua: the count hook) first sees it running; that time must
        // not carry over to the calls after it. Each call here runs a few million instructions, interpreted.
        using var lua = new LuaState(runtime) { TimeLimit = TimeSpan.FromMilliseconds(200) };
        var interrupted = 0;
        lua.Interrupted += _ => interrupted++;
        lua.DoString("if jit then jit.off() end function Work() local s = 0 for i = 1, 300000 do s = s + i end return s end");
        using var work = lua.GetFunction("Work")!;
        var until = DateTime.UtcNow.AddSeconds(1.2);
        var calls = 0;
        while (DateTime.UtcNow < until || calls < 20)
        {
            Assert.Equal(45000150000.0, work.Invoke<int, double>(0));
            calls++;
        }
        Assert.Equal(0, interrupted);
        Assert.Null(lua.LastError);
        Assert.Equal(runtime == LuaRuntime.LuaJit ? 0 : Lua51.LUA_MASKCOUNT, HookMask(lua));
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Limits_can_be_switched_off(LuaRuntime runtime)
    {
        using var lua = new LuaState(runtime) { TimeLimit = TimeSpan.Zero, MemoryLimit = 0 };
        Assert.Equal(TimeSpan.Zero, lua.TimeLimit);
        Assert.Equal([true], lua.DoString("local t = {} for i = 1, 100 do t[i] = string.rep('x', 1000000) .. i end return #t == 100"));
    }
}
