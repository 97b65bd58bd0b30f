/*
 * Runs one chunk on each runtime to show that arithmetic, the jit global and cjson work and that
 * results come back in order.
 */
using Kite.Lua.Native;

namespace Kite.Lua.Tests;

public class SmokeTests
{
    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Runs_a_chunk(LuaRuntime runtime)
    {
        using var lua = new LuaState(runtime);
        var r = lua.DoString("return 1 + 2, _VERSION, jit and 'jit' or 'puc', require('cjson').encode({1,2})");
        Assert.Equal(3.0, r[0]);
        Assert.Equal(runtime == LuaRuntime.LuaJit ? "jit" : "puc", r[2]);
        Assert.Equal("[1,2]", r[3]);
    }
}
