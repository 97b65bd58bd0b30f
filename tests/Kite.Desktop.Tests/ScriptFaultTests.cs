using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kite.Desktop.Tests;

/// <summary>
/// Scripts that used to crash or hang the real player, on both runtimes, with a time limit of one second: a crash
/// is now a script error (a run bounded by frames exits with 3), a frame held past twice the limit ends the
/// player with 4 and the script's position, and a terminate signal ends it within 2 s whatever holds it.
/// </summary>
public sealed class ScriptFaultTests : IDisposable
{
    readonly ScriptedPlayer _player = new("kite-faults-");

    public void Dispose() => _player.Dispose();

    public static TheoryData<string, string> Runs()
    {
        var d = new TheoryData<string, string>();
        foreach (var lua in new[] { "luajit", "lua5.1" })
            foreach (var name in Cases.Keys)
                d.Add(name, lua);
        return d;
    }

    /// <summary>Main.lua, the exit code on LuaJIT and on PUC Lua, a log line each shows, and the seconds the
    /// run takes at least (a wedge is ended past twice the limit, not before).</summary>
    static readonly Dictionary<string, (string Main, int JitCode, int PucCode, string Line, double AtLeast)> Cases = new()
    {
        ["nested resumes"] = ("""
            local function f() local ok, e = coroutine.resume(coroutine.create(f)) if not ok then error(e, 0) end end
            function Main() f() end
            """, 3, 3, "[E] [Lua] C stack overflow", 0),
        ["nested wraps"] = ("""
            local function f() coroutine.wrap(f)() end
            function Main() f() end
            """, 3, 3, "C stack overflow", 0),
        ["C# calling the script calling C#"] = ("""
            function Main()
              Messenger.AddListener("again", function() Messenger.Broadcast("again") end)
              Messenger.Broadcast("again")
            end
            """, 3, 3, "stack overflow", 0),
        ["a pattern deeper than the matcher can go"] = ("""
            function Main() string.find(string.rep("a", 4e5), string.rep("a?", 4e5) .. "b") end
            """, 3, 3, "[E] [Lua] Comm/Main.lua:1: pattern too complex", 0),
        // The collector runs the finalizers in the host's first push after Main, outside any protected call.
        ["a failing finalizer while the host pushes"] = ("""
            function Main()
              collectgarbage("setpause", 0)
              collectgarbage("setstepmul", 1000000)
              collectgarbage()
              local t = {}
              for i = 1, 3 do
                t[i] = newproxy(true)
                getmetatable(t[i]).__gc = function() error("finalizer " .. i .. " failed") end
              end
              t = nil
            end
            """, 3, 3, "[E] [Lua] in the finalizer set at Comm/Main.lua:8: Comm/Main.lua:8: finalizer 3 failed", 0),
        // PUC Lua interrupts the loop; LuaJIT cannot interrupt what it compiled.
        ["a compiled loop"] = ("""
            function Main()
              local n = 0
              while true do n = n + 1 end
            end
            """, 4, 3, "Comm/Main.lua:3", 1),
        ["a long C call"] = ("""
            function Main()
              string.find(string.rep("a", 40), string.rep("a?", 40) .. "b")
            end
            """, 4, 4, "last known position: Comm/Main.lua:2 (where the thread is held", 2),
        ["a finalizer that loops in a frame"] = ("""
            local done
            function Main()
              UpdateBeat:Add(function()
                if done then return end
                done = true
                local p = newproxy(true)
                getmetatable(p).__gc = function() while true do end end
                p = nil
                collectgarbage()
              end)
            end
            """, 4, 4, "last known position: Comm/Main.lua:7 (running the finalizer set there", 2),
        ["a finalizer that loops at the close"] = ("""
            function Main()
              Kept = newproxy(true)
              getmetatable(Kept).__gc = function() while true do end end
            end
            """, 4, 4, "(while the state closed); last known position: Comm/Main.lua:3 (running the finalizer set there", 2),
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_script_that_crashed_or_wedged_the_player_ends_as_a_script_error_or_a_wedge(string name, string lua)
    {
        var (main, jitCode, pucCode, line, atLeast) = Cases[name];
        var code = lua == "luajit" ? jitCode : pucCode;
        _player.InstallScripts(("Comm/Main.lua", main));
        var clock = Stopwatch.StartNew();
        var (exit, output, err) = _player.Run(Environment(lua), ["--headless", "--frames", "3", "--content", Content(1)]);
        var took = clock.Elapsed.TotalSeconds;
        Assert.True(exit == code, $"{name} on {lua}: exit {exit}, expected {code}\n{Tail(output)}");
        Assert.Contains(line, output);
        Assert.Contains(line, File.ReadAllText(Path.Combine(_player.Dir, "files", "kite.log")));
        if (code == 4)
        {
            Assert.Matches(@"\[E\] \[Lua\] a script has held its frame for \d+\.\d s, past twice the time limit of 1 s", output);
            Assert.Contains("kite-player: the app stopped answering (a frame held past twice the scripts' time limit); exit code 4", err);
        }
        // A wedge ends past twice the limit and soon after; the rest end at once.
        Assert.True(took >= atLeast && took < atLeast + 5, $"{name} on {lua} ended after {took:0.0} s");
    }

    [Theory]
    [InlineData("luajit", true)]
    [InlineData("lua5.1", true)]
    [InlineData("luajit", false)]
    [InlineData("lua5.1", false)]
    public async Task A_terminate_signal_ends_the_player_within_two_seconds_even_while_a_script_holds_the_frame(string lua, bool held)
    {
        // No time limit: nothing else would ever end this frame.
        _player.InstallScripts(("Comm/Main.lua", $$"""
            function Main()
              UpdateBeat:Add(function()
                if not Said then Said = true print("frames are running") end
                if {{(held ? "true" : "false")}} then while true do end end
              end)
            end
            """));
        var psi = ScriptedPlayer.PlayerStart();
        psi.Environment["KITE_LUA"] = lua;
        foreach (var a in (string[])["--start", "script-host", "--data-dir", _player.Dir, "--content", Content(0), "--headless"])
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var seen = new TaskCompletionSource();
        var output = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            lock (output) output.AppendLine(e.Data);
            if (e.Data?.Contains("frames are running") == true) seen.TrySetResult();
        };
        p.BeginOutputReadLine();
        try
        {
            await seen.Task.WaitAsync(TimeSpan.FromSeconds(30));
            await Task.Delay(300); // into the held frame
            var clock = Stopwatch.StartNew();
            Assert.Equal(0, kill(p.Id, 15));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(5)), "the player did not end after the terminate signal");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"the player took {clock.Elapsed.TotalSeconds:0.0} s to end");
            Assert.Equal(held ? 143 : 0, p.ExitCode);
            if (held) Assert.Contains("kite-player: the run did not end within 1.5 s of the terminate signal (the main thread is held); exit code 143", await err);
            else Assert.Contains("Stopped after", output.ToString());
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    static Dictionary<string, string> Environment(string lua) => new() { ["KITE_LUA"] = lua };

    /// <summary>Packaged data holding only a configuration with this time limit.</summary>
    string Content(int timeLimitSeconds)
    {
        var dir = Path.Combine(_player.Dir, "content");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "config.json"), $$"""{ "luaTimeLimitSeconds": {{timeLimitSeconds}} }""");
        return dir;
    }

    static string Tail(string text) => string.Join("\n", text.Split('\n').TakeLast(30));

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}
