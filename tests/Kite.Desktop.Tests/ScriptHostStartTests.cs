using System.Diagnostics;
using System.IO.Compression;

namespace Kite.Desktop.Tests;

/// <summary>The development start of the real player: the script host on the content installed in the data directory.</summary>
public class ScriptHostStartTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("kite-script-host-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kite.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Kite.sln not found above the test binaries");
    }

    /// <summary>Packs the pack source with the content tool, as an author does, and unpacks its script archive
    /// where installed content lives (the data directory's files).</summary>
    void InstallPack(string packSource)
    {
        var tool = Path.Combine(RepoRoot(), "src", "Kite.Tools", "bin", "Release", "net10.0", "kite.dll");
        var output = Path.Combine(_dir, "packed");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", tool, "pack", packSource, "--id", "mainapp", output }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, err.Result);
        }
        ZipFile.ExtractToDirectory(Path.Combine(output, "lua.zip"), Path.Combine(_dir, "files"), overwriteFiles: true);
    }

    void InstallScripts(params (string Path, string Text)[] scripts)
    {
        var src = Path.Combine(_dir, "src");
        foreach (var (p, text) in scripts)
        {
            var file = Path.Combine(src, "lua", p);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        InstallPack(src);
    }

    (int Code, string Out, string Err) RunPlayer(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kite.dll"));
        foreach (var a in new[] { "--start", "script-host", "--data-dir", _dir, "--fixed-dt", "0.05" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the player did not stop");
        }
        // Errors and warnings go to standard error; the checks read the whole log in order of lines per stream.
        return (p.ExitCode, stdout.Result + stderr.Result, stderr.Result);
    }

    [Fact]
    public void The_sample_main_app_scripts_start_without_errors()
    {
        InstallPack(Path.Combine(RepoRoot(), "content", "mainapp"));
        var (code, output, err) = RunPlayer("--headless", "--frames", "30");
        Assert.True(code == 0, err);
        Assert.Contains("mainapp: started", output);
        Assert.Contains("script-host: [LuaManager] started", output);
        Assert.DoesNotContain("[E]", output);
    }

    [Fact]
    public void Scripts_drive_the_frames_and_a_failing_Main_is_reported_while_the_app_runs_on()
    {
        InstallScripts(("Comm/Main.lua", """
            local frames = 0
            function Main()
              UpdateBeat:Add(function()
                frames = frames + 1
                if frames == 20 then LuaFramework.Util.Log('twenty frames seen by the scripts') end
              end)
              error('Main gave up')
            end
            """));
        var (code, output, err) = RunPlayer("--headless", "--frames", "25");
        Assert.True(code == 3, err); // a bounded run with a script error fails
        Assert.Contains("Main gave up", output);
        Assert.Contains("stack traceback", output);
        Assert.Contains("twenty frames seen by the scripts", output);
    }

    [Theory]
    // A syntax error in the entry script.
    [InlineData("function Main()\n  if x then\nend", "Comm/Main.lua:3:", 1)]
    // A frame handler failing every frame: logged in full once, then counted.
    [InlineData("function Main() UpdateBeat:Add(function() local t = nil return t.x end) end", "Comm/Main.lua:1: attempt to index", 24)]
    public void A_script_error_fails_a_bounded_run_with_exit_code_3_and_is_logged_once(string main, string where, int times)
    {
        InstallScripts(("Comm/Main.lua", main));
        var (code, output, err) = RunPlayer("--headless", "--frames", "25");
        Assert.True(code == 3, err);
        Assert.Single(output.Split('\n'), l => l.Contains("[E] [Lua] " + where, StringComparison.Ordinal));
        if (times > 1) Assert.Contains($"happened {times} times in all", output);
        Assert.Contains($"{times} script error(s) during the run", output);
    }

    [Fact]
    public void Without_installed_scripts_the_start_says_what_is_missing()
    {
        var (code, output, err) = RunPlayer("--headless", "--frames", "3");
        Assert.True(code == 1, err);
        Assert.Contains("script-host: no script bundles in", output);
        Assert.DoesNotContain(" or ", output[output.IndexOf("no script bundles in", StringComparison.Ordinal)..].Split('\n')[0].Split(';')[0]);
    }

    [Fact]
    public void A_window_run_shows_what_the_sample_scripts_draw()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "") return; // ./test provides a display
        InstallPack(Path.Combine(RepoRoot(), "content", "mainapp"));
        var shot = Path.Combine(_dir, "shot.png");
        var (code, _, err) = RunPlayer("--frames", "30", "--screenshot", shot);
        Assert.True(code == 0, err);
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        // A frame of one colour compresses to a few kilobytes; the title, the card and the bar make it larger.
        Assert.True(bytes.Length > 8_000, $"the screenshot looks blank ({bytes.Length} bytes)");
    }
}
