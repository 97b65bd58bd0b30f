using Kite.Engine.Logging;
using Kite.Lua.Native;

namespace Kite.Lua.Tests;

/// <summary>LuaJIT's machine code has to fit near its library; the host keeps room for it and turns the JIT off
/// rather than let it fail to place code over and over.</summary>
public class MachineCodeRoomTests
{
    [Fact]
    public void Hot_loops_compile_to_traces()
    {
        using var lua = new LuaState(LuaRuntime.LuaJit);
        Assert.True(McodeReserve.Enabled);
        var r = lua.DoString("""
            local x = 0
            for i = 1, 100000 do x = x + i end
            return jit.status()
            """);
        Assert.Equal(true, r[0]);
        Assert.True(lua.HasTrace(1));
    }

    [Fact]
    public void Flushes_without_a_compiled_trace_between_them_turn_the_JIT_off()
    {
        using var log = Log.Capture();
        using var lua = new LuaState(LuaRuntime.LuaJit);
        // Each flush is what LuaJIT does after failing to place code; no trace compiles in between.
        var r = lua.DoString("for i = 1, 31 do jit.flush() end local before = jit.status() jit.flush() return before, jit.status()");
        Assert.Equal(true, r[0]);
        Assert.Equal(false, r[1]);
        Assert.True(log.Contains(LogLevel.Warning, "the JIT is off for this state"));
    }
}
