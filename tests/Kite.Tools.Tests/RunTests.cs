/*
 * Tries `kite run` in two ways. RunTests calls it in-process and reads the files and the log left
 * in the data directory; two of its tests also use ContentInstall directly, to see which packs an
 * update touches. RunSignalTests and WatchTests start the built kite.dll as a process of its own,
 * because signals and saved scripts need a live run, and they follow its redirected output. Each
 * test makes its pack with `kite new` or a bare folder in its own temporary tree, so they share no
 * state.
 */
using Kite.Tools.Running;

namespace Kite.Tools.Tests;

/// <summary>kite run: a content folder packed, installed into a data directory of its own and started.</summary>
public sealed class RunTests : IDisposable
{
    readonly TempTree _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_new_pack_runs_on_a_fresh_data_directory_and_an_unchanged_one_is_not_rebuilt()
    {
        var dir = _t["game"];
        Assert.Equal(0, KiteCli.Run("new", "mainapp", dir).Code);
        var data = _t["fresh/data"]; // not there yet
        var r = KiteCli.Run("run", dir, "--data-dir", data, "--headless", "--frames", "20", "--fixed-dt", "0.05");
        Assert.True(r.Code == 0, r.Err);
        Assert.True(File.Exists(Path.Combine(data, "files", "lua", "lua_comm.unity3d")));
        Assert.True(File.Exists(Path.Combine(data, "files", "mainapp", "game.unity3d")));
        var log = File.ReadAllText(Path.Combine(data, "files", "kite.log"));
        Assert.Contains("mainapp: started", log);
        Assert.DoesNotContain("[E]", log);

        // Installing again would write this file anew, so an unchanged write time after the second
        // run shows that it was left alone.
        var stamp = Path.Combine(data, "files", "lua", "lua_comm.unity3d");
        var before = File.GetLastWriteTimeUtc(stamp);
        Assert.Equal(0, KiteCli.Run("run", dir, "--data-dir", data, "--headless", "--frames", "2").Code);
        Assert.Equal(before, File.GetLastWriteTimeUtc(stamp));
    }

    [Theory]
    [InlineData("mainapp")]
    [InlineData("ch_001")]
    public void The_new_packs_sprite_hears_a_tap_through_the_real_player(string id)
    {
        var dir = _t["game"];
        Assert.Equal(0, KiteCli.Run("new", id, dir).Code);
        // The sprite sits 1.5 units above the centre of the 720x1280 screen, 100 pixels to the unit.
        var steps = _t.Write("tap.input", $"wait {id}: started\nframes 2\ntap 360 490\nwait {id}: the kite was tapped (1)\nquit\n");
        var data = _t["data"];
        // The centre is at 360, 640, and 1.5 units of 100 pixels put the sprite 150 pixels higher,
        // at y 490 counted from the top. The script waits for log lines, so the tap cannot come
        // before the pack has started; the 600 frames bound a run in which a wait is never met.
        var r = KiteCli.Run("run", dir, "--data-dir", data, "--headless", "--fixed-dt", "0.05", "--frames", "600", "--input", steps);
        var log = File.ReadAllText(Path.Combine(data, "files", "kite.log"));
        Assert.True(r.Code == 0, r.Err + log);
        Assert.Contains($"{id}: the kite was tapped (1)", log);
        if (id == "mainapp")
        {
            // The guide shows the template's sprite as it is.
            static string Squashed(string text) => System.Text.RegularExpressions.Regex.Replace(text, @"\s+", " ").Trim();
            var shown = Kite.TestSupport.GuideExamples.Read("pack-guide.md").Named("bundles/game/Game.scene.json").Text;
            // White space is folded to single spaces on both sides, so the guide may wrap or
            // indent its excerpt differently, but the rest must occur unbroken in the template's
            // scene.
            Assert.Contains(Squashed(shown), Squashed(File.ReadAllText(Path.Combine(dir, "bundles", "game", "Game.scene.json"))));
        }
        // Shows that the script got to its end, and that the run was not merely cut off by the
        // frame limit.
        Assert.Contains("input script: done", log);
        Assert.DoesNotContain("[E]", log);
        Assert.DoesNotContain("[W]", log);
    }

    [Fact]
    public void A_reinstalled_pack_loses_the_files_its_sources_no_longer_have()
    {
        var dir = _t["game"];
        Assert.Equal(0, KiteCli.Run("new", "mainapp", dir).Code);
        // The only source in its directory, so a bundle of its own, lua_extra, comes and goes with
        // it.
        _t.Write("game/lua/Extra/Old.lua", "return 1");
        var install = new ContentInstall(_t["build"], _t["data"]);
        var packs = PackFolders.Find(dir);
        // Update returns the ids of the packs it installed, so the same call with unchanged
        // sources must return none.
        Assert.Equal(["mainapp"], install.Update(packs));
        Assert.True(File.Exists(_t["data/files/lua/lua_extra.unity3d"]));
        Assert.Empty(install.Update(packs));

        File.Delete(_t["game/lua/Extra/Old.lua"]);
        Directory.Delete(_t["game/lua/Extra"]);
        // A deletion leaves no newer source file behind, yet it must count as a change. The checks
        // below show that the stale bundle goes and the others stay.
        Assert.Equal(["mainapp"], install.Update(packs));
        Assert.False(File.Exists(_t["data/files/lua/lua_extra.unity3d"]));
        Assert.True(File.Exists(_t["data/files/lua/lua_comm.unity3d"]));
    }

    [Fact]
    public void Each_data_directory_gets_its_own_install()
    {
        var dir = _t["game"];
        Assert.Equal(0, KiteCli.Run("new", "mainapp", dir).Code);
        var packs = PackFolders.Find(dir);
        Assert.Equal(["mainapp"], new ContentInstall(_t["build"], _t["d1"]).Update(packs));
        // The same build folder, another data directory: installed there too, and the player starts on it.
        Assert.Equal(["mainapp"], new ContentInstall(_t["build"], _t["d2"]).Update(packs));
        Assert.True(File.Exists(_t["d2/files/lua/lua_comm.unity3d"]));
        // Back to the first directory: installing into the second must not have made this one look
        // out of date.
        Assert.Empty(new ContentInstall(_t["build"], _t["d1"]).Update(packs));
        var r = KiteCli.Run("run", dir, "--data-dir", _t["d3"], "--headless", "--frames", "2");
        Assert.True(r.Code == 0, r.Err);
        // Neither run names a build folder. Whatever the run for d3 left for later use must not
        // make this one skip installing into d4.
        r = KiteCli.Run("run", dir, "--data-dir", _t["d4"], "--headless", "--frames", "2");
        Assert.True(r.Code == 0, r.Err);
        Assert.True(File.Exists(_t["d4/files/lua/lua_comm.unity3d"]));
    }

    [Theory]
    [InlineData("missing", "no such folder")]
    [InlineData("empty", "neither a pack")]
    public void A_folder_that_is_no_content_fails_with_1(string what, string says)
    {
        // Made in both cases; the "missing" folder is never created.
        Directory.CreateDirectory(_t["empty"]);
        var r = KiteCli.Run("run", _t[what], "--headless", "--frames", "1");
        Assert.Equal(1, r.Code);
        Assert.Contains(says, r.Err);
    }
}

/// <summary>kite run as a process: a terminate signal to it ends the player it started, and so does its being
/// killed.</summary>
public sealed class RunSignalTests : IDisposable
{
    readonly TempTree _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// 15 is SIGTERM, which a process can handle. 9 is SIGKILL, which it cannot, so there kite gets
    /// no chance to stop its player itself.
    /// </summary>
    [Theory]
    [InlineData(15, false)]
    [InlineData(15, true)]
    [InlineData(9, false)]
    [InlineData(9, true)]
    public void A_terminate_signal_or_a_kill_ends_the_player_too(int signal, bool watch)
    {
        var dir = _t["game"];
        Assert.Equal(0, KiteCli.Run("new", "mainapp", dir).Code);
        var tool = Path.Combine(AppContext.BaseDirectory, "kite.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", tool, "run", dir, "--data-dir", _t["data"], "--headless", "--fixed-dt", "0.02" }.Concat(watch ? ["--watch"] : []))
            psi.ArgumentList.Add(a);
        using var kite = System.Diagnostics.Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        var started = new ManualResetEventSlim();
        var ended = new CountdownEvent(2); // standard output and error
        // Called from the readers of both streams, hence the lock. A null line means that a stream
        // has ended, and the countdown reaches zero when both have.
        void Read(string? line)
        {
            if (line is null)
            {
                ended.Signal();
                return;
            }
            lock (output) output.AppendLine(line);
            if (line.Contains("mainapp: started", StringComparison.Ordinal)) started.Set();
        }
        kite.OutputDataReceived += (_, e) => Read(e.Data);
        kite.ErrorDataReceived += (_, e) => Read(e.Data);
        kite.BeginOutputReadLine();
        kite.BeginErrorReadLine();
        int? player = null;
        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the player did not start:\n" + output);
            // Looked up before the signal is sent: once kite has ended, the system gives its child
            // another parent, and kite's id no longer leads to it.
            player = ChildOf(kite.Id);
            Assert.NotNull(player);
            Assert.Equal(0, Kill(kite.Id, signal));
            // (Not the wait for its output's end too: a player left running holds that open.)
            Assert.True(kite.WaitForExit(20_000), $"kite run did not end on signal {signal}");
            // The player may outlive kite for a moment, so it gets up to 5 seconds, looked at
            // every 50 ms.
            var gone = DateTime.UtcNow.AddSeconds(5);
            while (Alive(player.Value) && DateTime.UtcNow < gone) Thread.Sleep(50);
            Assert.False(Alive(player.Value), "the player runs on:\n" + output);
            // With the player gone the output ends: read it to its end before looking for the last line.
            Assert.True(ended.Wait(TimeSpan.FromSeconds(10)), "the output did not end");
            Assert.Contains("Stopped after", output.ToString()); // it ended its run, it was not killed
        }
        finally
        {
            if (!kite.HasExited) kite.Kill(entireProcessTree: true);
            // Needed besides killing the tree: when kite has already exited, a player left running
            // is no longer reached through it.
            if (player is { } pid && Alive(pid)) Kill(pid, 9);
        }
    }

    static int? ChildOf(int parent)
    {
        foreach (var d in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(d), out var pid)) continue;
            // A process may end between the listing and the read; its stat file is then gone, and
            // it is passed over.
            try
            {
                var stat = File.ReadAllText(Path.Combine(d, "stat"));
                // pid (comm) state ppid ...: the name may hold spaces and brackets
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // For "123 (my (app)) S 45 ..." the text after the last bracket is "S 45 ...", so
                // fields[1] is the parent, 45.
                if (int.Parse(fields[1]) == parent) return pid;
            }
            catch (IOException) { }
        }
        return null;
    }

    // A zombie has ended: only its parent has not read its exit yet.
    static bool Alive(int pid)
    {
        // No stat file means no such process, which counts as ended.
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Returns 0 when the signal was sent and -1 when it was not.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);
}

/// <summary>kite run --watch on the real processes: a saved script reaches the running player.</summary>
public sealed class WatchTests : IDisposable
{
    readonly TempTree _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_saved_script_restarts_the_scripts_and_a_broken_one_shows_as_an_error_while_the_old_ones_run()
    {
        var dir = _t["game"];
        Assert.Equal(0, KiteCli.Run("new", "mainapp", dir).Code);
        var main = Path.Combine(dir, "lua", "Comm", "Main.lua");
        // Each version logs a line of its own, so the output tells which saved script is running.
        string Version(int v) => $"function Main() LuaFramework.Util.Log('watch test: version {v}') end";
        File.WriteAllText(main, Version(1));

        var tool = Path.Combine(AppContext.BaseDirectory, "kite.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", tool, "run", dir, "--watch", "--data-dir", _t["data"], "--headless", "--fixed-dt", "0.02" })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var seen = new List<string>();
        // Takes lines in the order they came and does not go back, so calls must follow the order
        // of the output. The 60 seconds cover the whole wait, not each line, and seen keeps what
        // was passed over for the failure message.
        void WaitFor(string text)
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (lines.TryTake(out var line, until - DateTime.UtcNow))
            {
                seen.Add(line);
                if (line.Contains(text, StringComparison.Ordinal)) return;
            }
            Assert.Fail($"'{text}' did not come; the run said:\n{string.Join("\n", seen)}");
        }
        try
        {
            WaitFor("watch test: version 1");
            File.WriteAllText(main, Version(2));
            WaitFor("restarting the scripts");
            WaitFor("watch test: version 2");
            // The missing bracket is a syntax error on the script's first line, hence the ":1:"
            // awaited below.
            File.WriteAllText(main, "function Main( end");
            WaitFor("[Lua] Comm/Main.lua:1:"); // the player reports the broken script (on the error screen in a window)
        }
        finally
        {
            // The run is given no frame limit, so it is ended here with its player, and waited for
            // before Dispose deals with the folders it uses.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }
}
