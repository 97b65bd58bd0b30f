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
        // Each flush is what LuaJIT does after failing to place code; no trace compiles in between. The calls are
        // written out rather than looped: a loop can turn hot and compile (a trace that ends at the call), which
        // counts as room found.
        var flushes = string.Concat(Enumerable.Repeat("jit.flush() ", 31));
        var r = lua.DoString(flushes + "local before = jit.status() jit.flush() return before, jit.status()");
        Assert.Equal(true, r[0]);
        Assert.Equal(false, r[1]);
        Assert.True(log.Contains(LogLevel.Warning, "the JIT is off for this state"));
    }

    [Fact]
    public void The_process_maps_read_in_address_order_with_the_stack_and_the_code_that_is_running()
    {
        // User space: the [vsyscall] page above it reads as a negative address.
        var maps = McodeReserve.ReadMaps().Where(m => m.Start >= 0).ToList();
        Assert.True(maps.Count > 50, $"only {maps.Count} mappings read");
        for (var i = 1; i < maps.Count; i++) Assert.True(maps[i - 1].End <= maps[i].Start, $"mapping {i} out of order: {maps[i - 1].Start:x}-{maps[i - 1].End:x} then {maps[i].Start:x}-{maps[i].End:x}");
        Assert.All(maps, m => Assert.True(m.Start < m.End));
        Assert.Single(maps, m => m.Stack);
        // The C library's code, wherever it was put (addresses above 2^63 would not fit a long).
        var code = (long)System.Runtime.InteropServices.NativeLibrary.GetExport(System.Runtime.InteropServices.NativeLibrary.Load("libc.so.6"), "getpid");
        Assert.Contains(maps, m => m.Start <= code && code < m.End);
    }
}
