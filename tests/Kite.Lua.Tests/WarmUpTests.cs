using Kite.Engine.Logging;
using Kite.Lua.Native;

namespace Kite.Lua.Tests;

public class WarmUpTests
{
    // The warm-up's script errors are logged, not thrown: a broken one would only show in the log.
    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void The_warm_up_runs_its_script_without_an_error_and_leaves_nothing_in_other_states(LuaRuntime runtime)
    {
        using var log = Log.Capture();
        LuaWarmUp.Run(runtime);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        using var state = new LuaState(runtime);
        Assert.Equal([true], state.DoString("return rawget(_G, 'WarmUp') == nil"));
    }
}
