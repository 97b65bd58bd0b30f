using Kite.Lua.Native;

namespace Kite.Lua.Tests;

/// <summary>What the scripts get from outside the Lua heap (text and bytes from C#, JSON text) is held to the same
/// memory ceiling as the heap.</summary>
public class OutsideHeapTests
{
    public static class Bulk
    {
        public static string Text(int length) => new('x', length);
        public static byte[] Bytes(int length) => new byte[length];
        public static int Count(string s) => s.Length;
    }

    static LuaState Limited(LuaRuntime runtime, int megabytes = 32)
    {
        var lua = new LuaState(runtime) { MemoryLimit = (long)megabytes << 20 };
        lua.Register(new LuaRegistrationList().Add(typeof(Bulk), "Bulk"));
        return lua;
    }

    /// <summary>Each way a script asks for more than the ceiling holds, and the text its error must contain.</summary>
    public static TheoryData<LuaRuntime, string, string> Refusals()
    {
        string[][] rows =
        [
            ["return Bulk.Text(40 * 2^20)", "memory ceiling of 32 MB"],
            ["return Bulk.Bytes(40 * 2^20)", "memory ceiling of 32 MB"],
            // The text is built outside the heap first: four references to one 4 MB string are 16 MB of text, 5 KB of heap.
            ["local s = string.rep('a', 2^22) local t = {} for i = 1, 8 do t[i] = s end return cjson.encode(t)", "JSON text would pass the scripts' memory ceiling of 32 MB"],
            ["local s = string.rep('\\1', 2^20) return cjson.encode({s, s, s, s, s, s})", "JSON text would pass"],
            ["local s = string.rep('a', 2^22) local t = {} for i = 1, 8 do t[i] = {s} end return cjson.new().encode(t)", "JSON text would pass"],
            ["local s = string.rep('a', 2^22) return select(2, require('cjson.safe').encode({s, s, s, s, s, s, s, s}))", "!JSON text would pass"],
        ];
        var d = new TheoryData<LuaRuntime, string, string>();
        foreach (var runtime in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 })
            foreach (var row in rows) d.Add(runtime, row[0], row[1]);
        return d;
    }

    /// <param name="refusal">"!text": cjson.safe's way, the error comes back as a second result.</param>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void More_than_the_ceiling_holds_is_refused_with_a_script_error(LuaRuntime runtime, string code, string refusal)
    {
        using var lua = Limited(runtime);
        if (!lua.HasMemoryCeiling) return;
        code = "local cjson = require('cjson') " + code;
        if (refusal.StartsWith('!'))
            Assert.Contains(refusal[1..], (string)lua.DoString(code)[0]!);
        else
        {
            Assert.False(lua.TryDoString(code, "outside", out _, out var error));
            Assert.Contains(refusal, error);
        }
        // The state goes on.
        Assert.Equal([3.0], lua.DoString("return #Bulk.Text(3)"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void What_fits_below_the_ceiling_still_crosses(LuaRuntime runtime)
    {
        using var lua = Limited(runtime, 64);
        Assert.Equal([8.0 * 1024 * 1024, 1024.0 * 1024, 200000.0, "[1,\"a\",{\"b\":true}]", 4096.0 * 1024 + 13], lua.DoString("""
            local s, cjson = string.rep('a', 2^20), require('cjson')
            return #Bulk.Text(8 * 2^20), #Bulk.Bytes(2^20), Bulk.Count(string.rep('b', 200000)),
              cjson.new().encode({1, 'a', {b = true}}), #cjson.encode({s, s, s, s})
            """));
    }
}
