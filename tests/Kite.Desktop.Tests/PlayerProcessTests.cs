using System.Diagnostics;

namespace Kite.Desktop.Tests;

/// <summary>Runs the real player executable, as a user would.</summary>
public class PlayerProcessTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("kite-player-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static (int Code, string Out, string Err) RunPlayer(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kite.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the player did not stop");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_headless_run_stops_after_its_frames_and_writes_the_log_file()
    {
        var (code, output, _) = RunPlayer("--headless", "--frames", "120", "--fixed-dt", "0.05", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Contains("Stopped after 120 frames", output);
        var log = File.ReadAllText(Path.Combine(_dir, "files", "kite.log"));
        Assert.Contains("Stopped after 120 frames", log);
    }

    [Fact]
    public void A_data_directory_that_is_a_file_stops_the_player_with_1_and_says_why()
    {
        var file = Path.Combine(_dir, "not-a-dir");
        File.WriteAllText(file, "x");
        var (code, _, err) = RunPlayer("--headless", "--frames", "1", "--data-dir", file);
        Assert.Equal(1, code);
        Assert.Contains($"kite: the data directory {file}/files cannot be made: {file} is a file, not a directory", err);
        Assert.DoesNotContain("Unhandled exception", err);
    }

    [Fact]
    public void A_bad_option_exits_with_2_and_says_why()
    {
        var (code, _, err) = RunPlayer("--frames", "-3");
        Assert.Equal(2, code);
        Assert.Contains("--frames must be a positive whole number", err);
        Assert.Contains("usage:", err);
    }

    [Fact]
    public void The_demo_moves_to_its_second_scene_and_back_on_game_time()
    {
        // Each demo scene lasts 12 s of game time.
        var (code, output, _) = RunPlayer("--headless", "--seconds", "26", "--fixed-dt", "0.1", "--data-dir", _dir, "--log-level", "debug");
        Assert.Equal(0, code);
        var orbit = output.IndexOf("Scene 'DemoOrbit' loaded", StringComparison.Ordinal);
        Assert.True(orbit > 0, output);
        Assert.True(output.IndexOf("Scene 'Demo' loaded", orbit, StringComparison.Ordinal) > orbit, output);
    }

    [Fact]
    public void A_window_run_writes_a_screenshot_of_the_demo()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "") return; // ./test provides a display
        var shot = Path.Combine(_dir, "shot.png");
        var (code, _, err) = RunPlayer("--frames", "60", "--fixed-dt", "0.05", "--data-dir", _dir, "--screenshot", shot);
        Assert.True(code == 0, err);
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        Assert.Equal(720, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(1280, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        // A single-colour frame of this size compresses to a few kilobytes; discs and text make it far larger.
        Assert.True(bytes.Length > 20_000, $"the screenshot looks blank ({bytes.Length} bytes)");
    }
}
