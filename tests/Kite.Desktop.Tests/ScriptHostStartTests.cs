namespace Kite.Desktop.Tests;

/// <summary>The development start of the real player: the script host on the content installed in the data directory.</summary>
public class ScriptHostStartTests : IDisposable
{
    readonly ScriptedPlayer _player = new("kite-script-host-");
    string _dir => _player.Dir;

    public void Dispose() => _player.Dispose();

    static string RepoRoot() => ScriptedPlayer.RepoRoot();

    void InstallPack(string packSource) => _player.InstallPack(packSource);

    void InstallScripts(params (string Path, string Text)[] scripts) => _player.InstallScripts(scripts);

    (int Code, string Out, string Err) RunPlayer(params string[] args) => _player.Run(args);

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
        Assert.True(code == 0, err);
        Assert.Contains("Main gave up", output);
        Assert.Contains("stack traceback", output);
        Assert.Contains("twenty frames seen by the scripts", output);
    }

    [Fact]
    public void Without_installed_scripts_the_start_says_what_is_missing()
    {
        var (code, output, err) = RunPlayer("--headless", "--frames", "3");
        Assert.True(code == 0, err);
        Assert.Contains("script-host: no script bundles in", output);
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
