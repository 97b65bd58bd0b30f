/*
 * Checks how script errors are parsed, collected and shown. The first test feeds raw Lua error
 * texts to ScriptErrors.Parse, the second reports errors by hand to the list of a bare runtime,
 * and the third lets real scripts fail and reads the same per-runtime list through
 * ScriptErrors.For.
 */
using Kite.Engine.Runtime;
using Kite.Host.Shell;
using Kite.Host.Tests.Script;
using Kite.Lua.Native;
using Kite.Host.Script;

namespace Kite.Host.Tests.Shell;

/// <summary>
/// Shares its collection with the launch tests, so xUnit does not run the two at the same time.
/// </summary>
[Collection(LuaRuntimesCollection.Name)]
public class ScriptErrorsTests
{
    public static TheoryData<LuaRuntime> Both => new() { LuaRuntime.LuaJit, LuaRuntime.Lua51 };

    /// <summary>
    /// A null for file, line or first frame means that the text has none; the message then keeps
    /// whatever could not be split off.
    /// </summary>
    [Theory]
    // A runtime error with its traceback; the frame driver's protected call at the bottom is dropped.
    [InlineData("Comm/Main.lua:4: attempt to index field 'stats' (a nil value)\nstack traceback:\n\tComm/Main.lua:4: in function 'spawn'\n\t[kite frame.lua]:20: in function <[kite frame.lua]:18>\n\t[C]: in function 'xpcall'",
        "Comm/Main.lua", 4, "attempt to index field 'stats' (a nil value)", "Comm/Main.lua:4: in function 'spawn'")]
    // A syntax error: a place and no traceback.
    [InlineData("UI/Panel.lua:12: '=' expected near 'x'", "UI/Panel.lua", 12, "'=' expected near 'x'", null)]
    // A chunk run from a string.
    [InlineData("[string \"boot\"]:3: bad thing\nstack traceback:\n\t[string \"boot\"]:3: in main chunk", "boot", 3, "bad thing", "[string \"boot\"]:3: in main chunk")]
    // No place at all: the message as it is.
    [InlineData("cannot open Comm/Main.lua: no script bundle 'lua/lua_comm.unity3d'", null, null, "cannot open Comm/Main.lua: no script bundle 'lua/lua_comm.unity3d'", null)]
    // A message of several lines keeps them.
    [InlineData("a.lua:1: first\nsecond", "a.lua", 1, "first\nsecond", null)]
    public void A_Lua_error_is_split_into_place_message_and_traceback(string text, string? file, int? line, string message, string? firstFrame)
    {
        var e = ScriptErrors.Parse("Script error", text);
        Assert.Equal(file, e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(message, e.Message);
        // FirstOrDefault gives null for an empty traceback, which is what the rows without a
        // "stack traceback:" part expect.
        Assert.Equal(firstFrame, e.Traceback.FirstOrDefault());
        Assert.DoesNotContain(e.Traceback, t => t.Contains("[kite ", StringComparison.Ordinal) || t.Contains("xpcall", StringComparison.Ordinal));
    }

    /// <summary>
    /// Total counts each report, hidden or not: 5 repeats, 1 while dismissed and 1 other make 7,
    /// and the one after Clear makes 8.
    /// </summary>
    [Fact]
    public void Repeats_count_on_one_entry_and_a_dismissed_error_stays_hidden_until_another_comes()
    {
        using var rt = new EngineRuntime();
        var errors = ScriptErrors.For(rt);
        for (var i = 0; i < 5; i++) errors.Report("a.lua:1: same");
        Assert.Single(errors.Errors);
        Assert.Equal(5, errors.Showing!.Count);

        errors.Dismiss();
        // The same text as the dismissed error, so it is counted but does not come back on screen.
        errors.Report("a.lua:1: same");
        Assert.Null(errors.Showing);

        errors.Report("b.lua:2: other");
        Assert.Equal("b.lua", errors.Showing!.File);
        Assert.Equal(7, errors.Total);

        // Forgets the entries and the dismissal, yet leaves Total running.
        errors.Clear();
        Assert.Null(errors.Showing);
        errors.Report("a.lua:1: same"); // after a restart the old error shows again
        Assert.Equal("a.lua", errors.Showing!.File);
        Assert.Equal(8, errors.Total);
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Errors_of_Main_and_of_a_life_cycle_call_reach_the_runtimes_error_list(LuaRuntime runtime)
    {
        using var f = new ScriptHostFixture(runtime);
        // Main fails on the only line of its file and Panel's Start on the fourth line of its own,
        // which are the line numbers expected below.
        f.Install(
            ("Comm/Main.lua", "function Main() error('Main gave up') end"),
            ("UI/Panel.lua", """
                local Panel = {}
                Panel.__index = Panel
                function Panel.New() return setmetatable({}, Panel) end
                function Panel:Start() local t = nil return t.x end
                return Panel
                """));
        f.Start();
        f.Add<LuaComponent>("Box", c => c.luaPath = "UI/Panel");
        // Gives the component frames in which its Start is called; its error arises there, after
        // Main's, hence the order of the two entries.
        f.Host.Frames(2);
        var errors = ScriptErrors.For(f.Host.Runtime).Errors;
        Assert.Collection(errors,
            e => Assert.Equal(("Comm/Main.lua", 1, "Main gave up"), (e.File, e.Line, e.Message)),
            e => Assert.Equal(("UI/Panel.lua", 4), (e.File, e.Line)));
        Assert.Contains(errors[1].Traceback, t => t.StartsWith("UI/Panel.lua:4:", StringComparison.Ordinal));
    }
}
