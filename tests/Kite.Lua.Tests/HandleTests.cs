/*
 * Checks how long objects stay alive when they cross between C# and Lua. Most tests take a
 * baseline from HandleCount or LiveReferences, create or drop objects, force collection and
 * compare the count with the baseline; one checks identity instead. Collection has to be forced
 * before a count is read, because dropping the last reference does not release anything by itself.
 */
using Kite.Lua.Native;
using Kite.Lua.Tests.Fixtures;

namespace Kite.Lua.Tests;

public class HandleTests
{
    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Handles_are_freed_when_Lua_collects_their_userdata(LuaRuntime runtime)
    {
        using var lua = new LuaState(runtime);
        lua.RegisterType<Sample>("Test.Sample");
        // Clears what setup left behind, so that later collections cannot push the count below the
        // baseline.
        lua.Collect();
        var before = lua.HandleCount;
        // Only each hundredth of the 1000 objects is kept, which leaves the 10 extra handles
        // expected below.
        lua.DoString("keep = {} for i = 1, 1000 do local s = Test.Sample.New('t' .. i) if i % 100 == 0 then keep[#keep + 1] = s end end");
        lua.Collect();
        lua.Collect(); // finalizers run in the first cycle; the second frees what they released
        Assert.Equal(before + 10, lua.HandleCount);
        lua.DoString("keep = nil");
        lua.Collect();
        lua.Collect();
        Assert.Equal(before, lua.HandleCount);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void The_same_object_pushed_twice_is_the_same_userdata(LuaRuntime runtime)
    {
        using var lua = new LuaState(runtime);
        var o = new Sample("x");
        lua.SetGlobal("a", o);
        lua.SetGlobal("b", o);
        // An equal name does not make it the same object: userdata follows the C# reference, and
        // rawequal compares without any __eq metamethod.
        lua.SetGlobal("c", new Sample("x"));
        var r = lua.DoString("return rawequal(a, b), rawequal(a, c)");
        Assert.Equal([true, false], r);
        Assert.Same(o, lua.GetGlobal("a"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void An_object_collected_by_Lua_gets_a_fresh_userdata_when_pushed_again(LuaRuntime runtime)
    {
        using var lua = new LuaState(runtime);
        lua.RegisterType<Sample>("Test.Sample");
        // The C# variable still refers to the object after Lua has dropped its userdata, so the
        // second push passes the very same instance.
        var o = new Sample("again");
        lua.SetGlobal("a", o);
        lua.DoString("a = nil");
        lua.Collect();
        lua.Collect();
        var handles = lua.HandleCount;
        lua.SetGlobal("a", o);
        Assert.Equal("again", lua.DoString("return a.Name")[0]);
        // One handle more than after the collection shows that the second push made a new entry.
        Assert.Equal(handles + 1, lua.HandleCount);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Lua_functions_held_by_delegates_are_released_after_the_delegates_die(LuaRuntime runtime)
    {
        using var lua = new LuaState(runtime);
        lua.RegisterType<Sample>("Test.Sample");
        var s = new Sample();
        lua.SetGlobal("s", s);
        // Taken after s is set, so the difference comes from the callbacks alone.
        var references = lua.LiveReferences;
        // Makes 20 * 500 = 10,000 closures, each passed to Apply as a delegate that nothing keeps
        // afterwards.
        for (var i = 0; i < 20; i++)
            lua.DoString("for i = 1, 500 do s:Apply(function(x) return x + i end, 1) end");
        Assert.True(lua.LiveReferences > references); // the delegates' functions are still held
        // The order matters: the dead delegates are found and their finalizers run first, then the
        // Lua state collects, and only then is the count expected back at the baseline.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.Collect();
        Assert.Equal(references, lua.LiveReferences);
    }
}
