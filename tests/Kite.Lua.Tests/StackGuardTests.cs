using Kite.Lua.Native;

namespace Kite.Lua.Tests;

/// <summary>The guards against running off the C stack refuse only what would: ordinary nesting, generators and
/// long plain patterns work as before, on both runtimes.</summary>
public class StackGuardTests
{
    public static TheoryData<LuaRuntime, string, string> Cases()
    {
        (string Code, string Expected)[] cases =
        [
            // Coroutines resumed inside each other, a little deep and far too deep.
            ("local function f(n) if n == 0 then return 0 end local ok, v = coroutine.resume(coroutine.create(f), n - 1) return v + 1 end return f(50)", "50"),
            ("local function f(n) local ok, e = coroutine.resume(coroutine.create(f), n + 1) if not ok then error(e, 0) end end local ok, e = pcall(f, 0) return e", "C stack overflow"),
            ("local function f(n) if n == 0 then return 0 end return coroutine.wrap(f)(n - 1) + 1 end return f(50)", "50"),
            // A generator, and its error with the line it came from.
            ("local g = coroutine.wrap(function() for i = 1, 3 do coroutine.yield(i) end end) return g() + g() + g()", "6"),
            ("local g = coroutine.wrap(function() error('inner') end) local ok, e = pcall(g) return e", "guard:1: inner"),
            ("local ok, e = pcall(function() local g = coroutine.wrap(nil) return g end) return e", "function expected"),
            ("return (coroutine.resume(coroutine.create(function() end)))", "True"),
            // Patterns: long ones without repeated items run; one that would recurse past 200 levels is refused.
            ("return (string.find(string.rep('a', 300), string.rep('a', 300)))", "1"),
            ("return (string.find(string.rep('-', 300), string.rep('%-', 300)))", "1"),
            ("return (string.find(string.rep('a', 100), string.rep('[a]?', 100)))", "1"),
            ("local ok, e = pcall(string.match, string.rep('a', 300), string.rep('a?', 300)) return e", "pattern too complex"),
            ("return select('#', string.match(string.rep('a', 20), string.rep('(a)', 20)))", "20"),
        ];
        var d = new TheoryData<LuaRuntime, string, string>();
        foreach (var runtime in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 })
            foreach (var (code, expected) in cases)
                d.Add(runtime, code, expected);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nesting_and_patterns_run_as_before_up_to_what_would_overflow(LuaRuntime runtime, string code, string expected)
    {
        using var lua = new LuaState(runtime);
        Assert.True(lua.TryDoString(code, "guard", out var results, out var error), error);
        Assert.Contains(expected, Convert.ToString(results[0], System.Globalization.CultureInfo.InvariantCulture));
    }
}
