/*
 * Starts the player as a separate process through ScriptedPlayer.RunProcess and judges it from
 * outside: by its exit code, its two output streams and the files it leaves in its data folder.
 * One class covers runs, options and screenshots, the other the folder checks and the version.
 * xUnit builds a new instance of the class for every test case, so each case gets its own
 * temporary folder from the field initializer and Dispose removes it afterwards. The window tests
 * return early, and so count as passed, when DISPLAY is unset or empty.
 */
namespace Kite.Desktop.Tests;

/// <summary>Runs the real player executable, as a user would.</summary>
public class PlayerProcessTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("kite-player-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing a test whose checks have passed; other exception types still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static (int Code, string Out, string Err) RunPlayer(params string[] args) => ScriptedPlayer.RunProcess(args);

    [Fact]
    public void A_headless_run_stops_after_its_frames_and_writes_the_log_file()
    {
        var (code, output, _) = RunPlayer("--start", "demo", "--headless", "--frames", "120", "--fixed-dt", "0.05", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Contains("Stopped after 120 frames", output);
        // The log is read only after the process has ended, so its last line must have reached the
        // file by then.
        var log = File.ReadAllText(Path.Combine(_dir, "files", "kite.log"));
        Assert.Contains("Stopped after 120 frames", log);
    }

    [Fact]
    public void An_app_without_its_packaged_content_says_it_cannot_start_and_a_bounded_run_exits_3()
    {
        // The content folder is empty but does exist: a missing one is refused earlier with exit
        // code 1, and this case would never be reached.
        var (code, _, err) = RunPlayer("--headless", "--frames", "120", "--fixed-dt", "0.05", "--data-dir", _dir,
            "--content", Directory.CreateDirectory(Path.Combine(_dir, "empty")).FullName);
        Assert.Equal(3, code);
        Assert.Contains("mainapp_launchpage_assets.unity3d cannot be loaded", err);
    }

    [Fact]
    public void A_quit_right_after_a_measure_waits_for_its_line()
    {
        var input = Path.Combine(_dir, "steps.input");
        // The script needs about 23 frames (3, then 20 measured), far below the limit of 200, so
        // it is the quit and not the frame limit that should end the run.
        File.WriteAllText(input, "frames 3\nmeasure 20 idle demo\nquit\n");
        var (code, output, _) = RunPlayer("--start", "demo", "--headless", "--frames", "200", "--data-dir", _dir, "--input", input);
        Assert.Equal(0, code);
        var measured = output.IndexOf("input script: idle demo: 20 frames, mean ", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line, so this check also proves the line is there; the
        // next one likewise fails if "done" is missing or comes first.
        Assert.True(measured > 0, output);
        Assert.True(output.IndexOf("input script: done", StringComparison.Ordinal) > measured, output);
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
        var (code, output, _) = RunPlayer("--start", "demo", "--headless", "--seconds", "26", "--fixed-dt", "0.1", "--data-dir", _dir, "--log-level", "debug");
        Assert.Equal(0, code);
        // At 0.1 s a frame, 26 s is 260 frames, with scene changes due at 12 s and 24 s, which
        // leaves 2 s to spare. The second search starts at the orbit line so that an earlier load
        // of 'Demo' cannot satisfy it, and the closing quote keeps 'DemoOrbit' from matching.
        var orbit = output.IndexOf("Scene 'DemoOrbit' loaded", StringComparison.Ordinal);
        Assert.True(orbit > 0, output);
        Assert.True(output.IndexOf("Scene 'Demo' loaded", orbit, StringComparison.Ordinal) > orbit, output);
    }

    [Fact]
    public void A_window_run_writes_a_screenshot_of_the_demo()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "") return; // ./test provides a display
        var shot = Path.Combine(_dir, "shot.png");
        var (code, _, err) = RunPlayer("--start", "demo", "--frames", "60", "--fixed-dt", "0.05", "--data-dir", _dir, "--screenshot", shot);
        Assert.True(code == 0, err);
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        // A PNG has an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte type, so
        // the width is at offset 16 and the height at 20, both big-endian.
        Assert.Equal(720, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(1280, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        // A single-colour frame of this size compresses to a few kilobytes; discs and text make it far larger.
        Assert.True(bytes.Length > 20_000, $"the screenshot looks blank ({bytes.Length} bytes)");
    }
}

/// <summary>Wrong folders and the version, said plainly before anything starts.</summary>
public class PlayerDirectoryTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("kite-player-dirs-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("content-missing", "no such folder")]
    [InlineData("content-file", "this is a file")]
    [InlineData("data-under-file", "is a file, not a folder")]
    [InlineData("data-under-file-deeper", "plain-file is a file, not a folder")]
    [InlineData("data-under-file-serving", "is a file, not a folder")]
    [InlineData("serve-missing", "--serve: ")]
    public void A_bad_content_or_data_folder_exits_with_1_and_names_it(string fault, string expected)
    {
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "x");
        var served = Directory.CreateDirectory(Path.Combine(_dir, "served")).FullName;
        // The default arm serves "data-under-file-deeper": the path goes through plain-file to
        // "below", and the message must name the file that blocks it, not the last part. A new
        // fault name without an arm of its own would silently run this case too.
        string[] args = fault switch
        {
            "content-missing" => ["--content", Path.Combine(_dir, "nowhere"), "--data-dir", Path.Combine(_dir, "d")],
            "content-file" => ["--content", file, "--data-dir", Path.Combine(_dir, "d")],
            "data-under-file" => ["--data-dir", file],
            "data-under-file-serving" => ["--data-dir", file, "--serve", served],
            "serve-missing" => ["--data-dir", Path.Combine(_dir, "d"), "--serve", Path.Combine(_dir, "nowhere")],
            _ => ["--data-dir", Path.Combine(file, "below")],
        };
        var (code, stdout, err) = ScriptedPlayer.RunProcess(["--headless", "--frames", "1", .. args]);
        Assert.Equal(1, code);
        // The prefix must open the error stream, so anything printed there earlier fails the test.
        Assert.StartsWith("kite-player: ", err);
        Assert.Contains(expected, err);
        Assert.DoesNotContain("   at ", err); // a message, not a stack trace
        Assert.DoesNotContain("content server", stdout + err); // refused before anything starts
    }

    [Fact]
    public void A_window_run_checks_its_data_folder_while_the_window_opens_and_keeps_what_was_logged_meanwhile()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "") return; // ./test provides a display
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "x");
        var (code, _, err) = ScriptedPlayer.RunProcess("--start", "demo", "--frames", "1", "--data-dir", Path.Combine(file, "below"));
        Assert.Equal(1, code);
        Assert.Contains("kite-player: --data-dir: " + file + " is a file, not a folder", err);

        // This folder does not exist yet, so the second run also shows that the player creates its
        // data folder.
        var data = Path.Combine(_dir, "d");
        (code, _, err) = ScriptedPlayer.RunProcess("--start", "demo", "--frames", "2", "--data-dir", data, "--log-level", "debug");
        Assert.True(code == 0, err);
        var log = File.ReadAllText(Path.Combine(data, "files", "kite.log"));
        Assert.Contains("showing a 720x1280 screen", log); // logged by the window as it opened, maybe before the file was
        Assert.Contains("Stopped after 2 frames", log);
    }

    [Fact]
    public void The_version_is_printed_under_the_players_name()
    {
        var (code, output, _) = ScriptedPlayer.RunProcess("--version");
        Assert.Equal(0, code);
        // Only the start is anchored, so a suffix after the three numbers is accepted.
        Assert.Matches(@"^kite-player \d+\.\d+\.\d+", output);
    }
}
