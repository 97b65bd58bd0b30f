/*
 * Exercises LuaState from the host's side: calls and reads by dotted name, error reporting, script
 * loading, what scripts are denied, runtime names and use after Dispose. Tests that need a state
 * open their own, so globals set in one never reach another. Where a test counts on earlier steps,
 * as with replaced functions or scripts loaded once, those steps run in order on the same state.
 */
using System.Text;
using Kite.Engine.Logging;
using Kite.Lua.Native;

namespace Kite.Lua.Tests;

public class StateTests
{
    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void CallFunction_resolves_dotted_names_and_answers_empty_when_missing(LuaRuntime runtime)
    {
        using var lua = new LuaState(runtime);
        lua.DoString("Game = { Util = { Sum = function(a, b) return a + b, 'two' end } } function Main() return 'main' end");
        // Both results come back in order, and the ints 2 and 3 return as the double 5.0, since
        // Lua 5.1 numbers are doubles.
        Assert.Equal([5.0, "two"], lua.CallFunction("Game.Util.Sum", 2, 3));
        Assert.Equal(["main"], lua.CallFunction("Main"));
        // Here only the last part is missing, below it the very first; both give an empty result
        // instead of an exception.
        Assert.Empty(lua.CallFunction("Game.Util.Missing"));
        Assert.Empty(lua.CallFunction("Nowhere.At.All"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void CallFunction_sees_functions_replaced_after_a_call_and_more_names_than_it_keeps(LuaRuntime runtime)
    {
        using var lua = new LuaState(runtime);
        lua.DoString("Game = { Step = function() return 1 end }");
        Assert.Equal([1.0], lua.CallFunction("Game.Step"));
        // Replaces the function inside the same table. The next step replaces the Game table
        // itself, so a kept reference to the old table would still answer 2 instead of 3.
        lua.DoString("Game.Step = function() return 2 end");
        Assert.Equal([2.0], lua.CallFunction("Game.Step"));
        lua.DoString("Game = { Step = function() return 3 end }");
        Assert.Equal([3.0], lua.CallFunction("Game.Step"));
        // Past the bound of kept names the cache starts over; every name still resolves.
        lua.DoString("for i = 1, 600 do _G['f' .. i] = function() return i end end");
        // The count has to stay above the bound for the restart to be exercised. Game.Step, called
        // before these names, is then asked for again.
        for (var i = 1; i <= 600; i++) Assert.Equal([(double)i], lua.CallFunction("f" + i));
        Assert.Equal([3.0], lua.CallFunction("Game.Step"));
    }

    public static TheoryData<LuaRuntime, string, object?> Names()
    {
        var d = new TheoryData<LuaRuntime, string, object?>();
        foreach (var r in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 })
        {
            d.Add(r, "Game.Util.Level", 3.0);
            d.Add(r, "Game..Util.Level", 3.0);  // empty parts are skipped
            d.Add(r, "with.dots", "whole");     // a global whose key has dots wins over the walk
            d.Add(r, "Game.Count.Level", null); // a number on the way is not walked into
            d.Add(r, "Trap.Level", null);       // reads are raw: __index does not run
            d.Add(r, "Game.Util.Missing.Deeper", null);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Dotted_names_resolve_through_plain_tables_only(LuaRuntime runtime, string name, object? expected)
    {
        using var lua = new LuaState(runtime);
        // Both spellings of with.dots exist with different values, so the answer "whole" shows
        // that the full key is tried before the parts.
        lua.DoString("""
            Game = { Util = { Level = 3 }, Count = 5 }
            _G["with.dots"] = "whole"
            with = { dots = "walked" }
            Trap = setmetatable({}, { __index = function() error("ran __index") end })
            """);
        Assert.Equal(expected, lua.GetGlobal(name));
        // Had Trap's __index run, it would have raised an error. Names that resolve to nothing
        // must not leave one behind either.
        Assert.Null(lua.LastError);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_script_error_is_logged_with_its_traceback_and_the_state_goes_on(LuaRuntime runtime)
    {
        using var capture = Log.Capture();
        using var lua = new LuaState(runtime);
        // Indexing the nil t fails when Explode is called, not here. The function sits on the
        // first line of its chunk, hence chunk:1 in the expected log text.
        lua.DoString("function Explode() local t = nil; return t.field end");
        Assert.Empty(lua.CallFunction("Explode"));
        Assert.True(capture.Contains(LogLevel.Error, "attempt to index"));
        Assert.Contains(capture.Messages, m => m.Contains("attempt to index") && m.Contains("stack traceback") && m.Contains("chunk:1"));
        Assert.Equal([2.0], lua.DoString("return 1 + 1"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Require_and_DoFile_read_through_the_file_loader(LuaRuntime runtime)
    {
        // runs counts how often Counter.lua executes. Main.lua requires it twice and is itself run
        // twice, yet the count must stay 1, because require keeps the loaded module.
        var files = new Dictionary<string, string>
        {
            ["Comm/Counter.lua"] = "runs = (runs or 0) + 1 return { value = 41 }",
            ["Comm/Main.lua"] = "local c = require 'Comm.Counter' local d = require 'Comm.Counter' answer = c.value + 1",
        };
        // The loader is asked for paths: Comm.Counter arrives as Comm/Counter.lua. Null means
        // there is no such script, and the text from DescribeSearch then becomes part of the
        // error.
        using var lua = new LuaState(runtime)
        {
            FileLoader = p => files.TryGetValue(p, out var s) ? Encoding.UTF8.GetBytes(s) : null,
            DescribeSearch = p => "searched the script bundles",
        };
        lua.DoFile("Comm/Main.lua");
        lua.DoFile("Comm/Main.lua");
        Assert.Equal([42.0, 1.0], lua.DoString("return answer, runs"));
        Assert.False(lua.TryDoString("require 'Comm/Missing'", "req", out _, out var error));
        Assert.Contains("no script 'Comm/Missing'", error);
        Assert.Contains("searched the script bundles", error);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Scripts_cannot_reach_raw_memory_native_code_or_process_control(LuaRuntime runtime)
    {
        using var lua = new LuaState(runtime);
        // The extra parentheses cut pcall's results down to the first, so the error message is not
        // returned as well.
        Assert.Equal([false], lua.DoString("return (pcall(require, 'ffi'))"));
        Assert.Equal([true, true, true, true], lua.DoString("return os.exit == nil, os.execute == nil, io.popen == nil, package.loadlib == nil"));
        // string.dump yields a compiled chunk, which both loadstring and load must turn down with
        // nil. Plain source still loads, as the last check shows.
        var r = lua.DoString("local f, e = loadstring(string.dump(function() return 1 end)) return f == nil, e, load(string.dump(function() end)) == nil");
        Assert.Equal([true, "binary chunks are not accepted", true], r);
        Assert.False(lua.TryDoString("Lua", "bin", out _, out var error));
        Assert.Contains("binary chunks are not accepted", error);
        Assert.Equal([3.0], lua.DoString("return loadstring('return 1 + 2')()"));
    }

    /// <summary>
    /// Case and surrounding spaces do not matter, so " LuaJIT " parses. Text that names no known
    /// runtime, such as lua54, gives null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("luajit", LuaRuntime.LuaJit)]
    [InlineData(" LuaJIT ", LuaRuntime.LuaJit)]
    [InlineData("lua5.1", LuaRuntime.Lua51)]
    [InlineData("lua54", null)]
    [InlineData("", null)]
    public void Runtime_names_parse(string text, LuaRuntime? expected) => Assert.Equal(expected, LuaLibrary.ParseRuntime(text));

    [Theory]
    [InlineData(LuaRuntime.LuaJit, "libluajit-5.1-2")]
    [InlineData(LuaRuntime.Lua51, "liblua5.1-0")]
    public void Each_runtime_names_its_package(LuaRuntime runtime, string package) => Assert.Equal(package, LuaLibrary.PackageOf(runtime));

    [Fact]
    public void A_call_into_a_closed_state_is_refused()
    {
        // Disposed by hand rather than with using, because the function must outlive its state.
        var lua = new LuaState(LuaRuntime.LuaJit);
        var fn = lua.DoString("return function() return 1 end")[0] as LuaFunction;
        lua.Dispose();
        // The two routes differ: a function whose state is closed answers with an empty result,
        // while the state itself throws.
        Assert.Empty(fn!.Call());
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
    }
}
