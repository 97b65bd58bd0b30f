using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;
using Kite.Lua.Native;
using Kite.Lua.Runtime;

namespace Kite.Lua.Tests;

/// <summary>What a content author gets from a script error: where it happened, and a log that a failing frame
/// handler does not flood.</summary>
public class ErrorReportTests
{
    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void The_traceback_starts_at_the_function_that_raised(LuaRuntime runtime)
    {
        using var lua = new LuaState(runtime);
        lua.DoString("""
            local function inner(x) return x.y.z end
            function Raises() inner({}) end
            function RaisesItself() local t = nil return t.field end
            """, "@Comm/Main.lua");
        lua.CallFunction("Raises");
        Assert.Contains("Comm/Main.lua:1:", lua.LastError);
        Assert.Contains("Comm/Main.lua:1: in function", lua.LastError);
        Assert.Contains("Comm/Main.lua:2: in function", lua.LastError);
        // The raising function is the only frame: the traceback still names it.
        lua.CallFunction("RaisesItself");
        Assert.Contains("stack traceback:\n\tComm/Main.lua:3: in function", lua.LastError);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_failing_frame_handler_is_logged_once_with_a_count_and_reported_every_time(LuaRuntime runtime)
    {
        using var rt = new EngineRuntime();
        using var capture = Log.Capture();
        var reported = 0;
        using (var lua = new LuaState(runtime))
        {
            lua.ErrorReported += _ => reported++;
            new GameObject("host").AddComponent<LuaLooper>().State = lua;
            lua.DoString("UpdateBeat:Add(function() error('every frame ' .. 'fails') end)");
            rt.Run(25);
        }
        var lines = capture.Messages.Where(m => m.Contains("every frame fails", StringComparison.Ordinal)).ToList();
        Assert.Equal(25, reported);
        Assert.Equal(3, lines.Count);
        // The frame driver's handler is not in the traceback: it starts at the handler that raised.
        Assert.Contains("chunk:1: in function", lines[0]);
        var top = lines[0].Split("stack traceback:\n\t")[1].Split('\n')[0];
        Assert.DoesNotContain("[kite ", top);
        Assert.Contains("(10 times so far)", lines[1]);
        Assert.Contains("25 times in all", lines[2]);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(20, false)]
    [InlineData(100, true)]
    [InlineData(110, false)]
    [InlineData(1000, true)]
    public void Repeat_counts_are_logged_at_powers_of_ten(int n, bool logged) =>
        Assert.Equal(logged, ErrorRepeats.IsMilestone(n));
}
