using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Kite.Desktop.Tests.Reach;

/// <summary>
/// The player that ./test runs is native code: what it was not compiled for (a generic type over a value type
/// used only through reflection, a delegate made from a script function, an enum or array helper) fails only when
/// a script first calls it. A script calls every member scripts reach, in that player, and none of them may fail
/// for want of code or metadata, nor be missing from an object of its own type; other errors (arguments, nulls)
/// are what sample arguments give.
/// </summary>
public sealed class NativeReachTests(ITestOutputHelper output) : IDisposable
{
    readonly ScriptedPlayer _player = new("kite-reach-");

    public void Dispose() => _player.Dispose();

    /// <summary>What the runtime says when it lacks code or metadata for a call, or cannot make code.</summary>
    static readonly Regex MissingInRuntime = new(
        @"native code|[Mm]etadata|[Dd]ynamic code|\bAOT\b|no code was generated|MakeGeneric|(MissingMethod|MissingMember|MissingField|TypeLoad|PlatformNotSupported|InvalidProgram)Exception",
        RegexOptions.Compiled);

    [Theory]
    // Each runtime, and LuaJIT with the calls going through the Lua-side wrappers rather than the native stubs:
    // each reads, converts and pushes through code of its own.
    [InlineData("luajit", "on")]
    [InlineData("lua5.1", "on")]
    [InlineData("luajit", "off")]
    public void Every_member_scripts_reach_runs_in_the_player(string lua, string stubs)
    {
        var walk = File.ReadAllText(Path.Combine(ScriptedPlayer.RepoRoot(), "tests", "Kite.Desktop.Tests", "Reach", "walk.lua"));
        // A bundle where the walk's sample text names one ("walk"), with an asset of that name whose settings
        // read as the values scripts reach only through loaded content (JSON elements, dates).
        var bundle = Path.Combine(_player.Dir, "src", "bundles", "walk");
        Directory.CreateDirectory(bundle);
        File.WriteAllText(Path.Combine(bundle, "walk.txt"), "walk");
        File.WriteAllText(Path.Combine(bundle, "assets.json"), """
            { "assets": [ { "file": "walk.txt", "name": "walk", "walk": "2020-01-02T03:04:05Z", "list": [1, "walk"] } ] }
            """);
        _player.InstallScripts(("Comm/Main.lua", walk), ("Comm/ReachPlan.lua", ReachPlan.Lua()));
        var files = Path.Combine(_player.Dir, "files");
        File.Copy(Path.Combine(files, "mainapp", "walk.unity3d"), Path.Combine(files, "walk"));
        // The walk ends the run itself (a few hundred frames); the bound is there for a walk that stops.
        var environment = new Dictionary<string, string> { ["KITE_LUA"] = lua, ["KITE_LUA_THUNKS"] = stubs };
        var (code, log, err) = _player.Run(environment, "--headless", "--frames", "5000");
        var lines = log.Split('\n');
        var missing = lines.Where(l => MissingInRuntime.IsMatch(l)).Distinct().ToList();
        Assert.True(missing.Count == 0, "calls the player has no code or metadata for:\n" + Some(missing));
        // An object of the member's own type, or a class table, that lacks it: the player kept no metadata for it.
        var lost = lines.Where(l => l.Contains("reach: not shown: ", StringComparison.Ordinal)).Distinct().ToList();
        Assert.True(lost.Count == 0, "members the player does not show:\n" + Some(lost));
        var summary = lines.SingleOrDefault(l => l.Contains("reach: called ", StringComparison.Ordinal));
        Assert.True(summary is not null, $"the walk did not finish (exit {code}); its last lines:\n" + string.Join("\n", lines.TakeLast(30)) + err);
        output.WriteLine(summary);
        foreach (var l in lines.Where(l => l.Contains("reach: no object of ", StringComparison.Ordinal))) output.WriteLine(l);
    }

    static string Some(List<string> lines) =>
        string.Join("\n", lines.Take(40)) + (lines.Count > 40 ? $"\n... and {lines.Count - 40} more" : "");

    [Fact]
    public void The_members_the_walk_leaves_alone_are_still_there()
    {
        var rows = ReachPlan.Walk().Members.Select(m => m.Row).ToHashSet(StringComparer.Ordinal);
        Assert.Equal([], ReachPlan.NotCalled.SelectMany(n => n.Rows).Where(r => !rows.Contains(r)));
    }
}
