using Kite.Lua.Native;

namespace Kite.Lua.Tests;

/// <summary>Every binding test runs on both Lua implementations.</summary>
public static class Runtimes
{
    public static TheoryData<LuaRuntime> Both => new() { LuaRuntime.LuaJit, LuaRuntime.Lua51 };
}
