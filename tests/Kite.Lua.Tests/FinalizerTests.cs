using Kite.Lua.Native;

namespace Kite.Lua.Tests;

/// <summary>A script's finalizers (newproxy's __gc) run under the host's guard: a failing one is a script error
/// wherever the collector runs it, and a proxy's metatable works as scripts expect.</summary>
public class FinalizerTests
{
    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_failing_finalizer_is_a_script_error_where_the_host_collects_and_where_a_script_does(LuaRuntime runtime)
    {
        using var lua = new LuaState(runtime);
        var reported = new List<string>();
        lua.ErrorReported += reported.Add;
        const string Garbage = """
            local p = newproxy(true)
            getmetatable(p).__gc = function() error("the finalizer gave up") end
            p = nil
            """;
        // Collected by the host, outside any call of the scripts (this was fatal to the process), then inside a
        // script, whose own code goes on (the error was raised in it wherever the collector happened to run).
        lua.DoString(Garbage, "@Comm/Gc.lua");
        lua.Collect();
        Assert.Equal(["went on"], lua.DoString(Garbage + " collectgarbage() return 'went on'", "@Comm/Gc.lua"));
        Assert.Equal(2, reported.Count(e => e.StartsWith("in the finalizer set at Comm/Gc.lua:2: Comm/Gc.lua:2: the finalizer gave up", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_proxys_metatable_keeps_its_fields_and_metamethods(LuaRuntime runtime)
    {
        using var lua = new LuaState(runtime);
        var r = lua.DoString("""
            local p = newproxy(true)
            local mt = getmetatable(p)
            mt.__index = function(_, k) return k .. "!" end
            mt.__tostring = function() return "a proxy" end
            mt.__len = function() return 7 end
            local f = function() end
            mt.__gc = f
            local shared = newproxy(p)
            return p.hello, tostring(p), #p, mt.__gc == f, getmetatable(shared) == mt, getmetatable(newproxy(false)) == nil
            """);
        Assert.Equal(["hello!", "a proxy", 7.0, true, true, true], r);
    }
}
