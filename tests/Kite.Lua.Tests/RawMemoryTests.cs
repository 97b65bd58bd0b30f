/*
 * Builds states with LuaJIT's FFI left on or switched off through an environment variable, then
 * checks from inside scripts that the buffer module can be neither required nor picked out of the
 * package tables, while two table modules still load and work.
 */
using Kite.Lua.Native;

namespace Kite.Lua.Tests;

/// <summary>No script gets a raw pointer: LuaJIT's string buffers hand them out, with its FFI open for the
/// prelude or not; its table helpers hand out none and stay.</summary>
public sealed class RawMemoryTests
{
    public static TheoryData<LuaRuntime, bool> RuntimesAndFfi => new()
    {
        { LuaRuntime.LuaJit, true }, { LuaRuntime.LuaJit, false }, { LuaRuntime.Lua51, true },
    };

    static LuaState NewState(LuaRuntime runtime, bool ffi)
    {
        // The variable belongs to the whole process, so the old value goes back even when the
        // constructor throws. Setting null removes it, which is the ffi = true case.
        var before = Environment.GetEnvironmentVariable("KITE_LUA_FFI");
        Environment.SetEnvironmentVariable("KITE_LUA_FFI", ffi ? null : "0");
        try { return new LuaState(runtime); }
        finally { Environment.SetEnvironmentVariable("KITE_LUA_FFI", before); }
    }

    [Theory]
    [MemberData(nameof(RuntimesAndFfi))]
    public void String_buffers_are_out_of_reach(LuaRuntime runtime, bool ffi)
    {
        using var lua = NewState(runtime, ffi);
        Assert.False(lua.TryDoString("local p = require('string.buffer').new():ref() return tostring(p)", "buffer", out var r, out var error),
            "a buffer handed out " + string.Join(", ", r));
        Assert.Contains("module 'string.buffer' not found", error);
        Assert.Equal([true], lua.DoString("return package.preload['string.buffer'] == nil and package.loaded['string.buffer'] == nil"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LuaJIT_s_table_helpers_stay(bool ffi)
    {
        using var lua = NewState(LuaRuntime.LuaJit, ffi);
        // The 4 only reserves room, so # counts just t[1] until clear brings it back to 0.
        Assert.Equal([0.0], lua.DoString("local t = require('table.new')(4, 0) t[1] = 1 require('table.clear')(t) return #t"));
    }
}
