using Kite.Lua.Native;
using Kite.Lua.Tests.Fixtures;

namespace Kite.Lua.Tests;

/// <summary>
/// A Lua function behind a delegate that fails: reported and quiet by default, thrown (without its traceback)
/// inside a caller's failure scope, and only for the delegates that caller invokes itself.
/// </summary>
public class CallbackFailureTests
{
    static (LuaState Lua, Sample Sample) WithHandler(LuaRuntime runtime, string handler)
    {
        var lua = new LuaState(runtime);
        lua.Register(new LuaRegistrationList().Add<Sample>());
        var sample = (Sample)lua.DoString($"""
            s = Kite.Lua.Tests.Fixtures.Sample.New('s')
            s.Changed = s.Changed + {handler}
            return s
            """)[0]!;
        return (lua, sample);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_failing_handler_throws_its_message_only_inside_a_scope(LuaRuntime runtime)
    {
        var (lua, sample) = WithHandler(runtime, "function(v) error('no ' .. v) end");
        using var _ = lua;
        var reported = 0;
        lua.ErrorReported += _ => reported++;

        sample.Raise("jar"); // outside a scope the host goes on
        Assert.Equal(1, reported);
        LuaCallbackException ex;
        using (LuaCallbackFailures.Raise()) ex = Assert.Throws<LuaCallbackException>(() => sample.Raise("lid"));
        Assert.EndsWith(":2: no lid", ex.Message);
        Assert.Equal(2, reported); // reported as ever, with its traceback
        Assert.False(LuaCallbackFailures.Raising);
        sample.Raise("cup");
        Assert.Equal(3, reported);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_delegate_the_handler_calls_in_turn_does_not_throw_into_it(LuaRuntime runtime)
    {
        var (lua, sample) = WithHandler(runtime, "function(v) marks = (marks or '') .. tostring(s:Apply(function(x) error('inner') end, 1)) .. ' after' end");
        using var _ = lua;
        using (LuaCallbackFailures.Raise())
        {
            sample.Raise("x");
            Assert.True(LuaCallbackFailures.Raising);
        }
        Assert.Equal("0 after", lua.DoString("return marks")[0]);
    }
}
