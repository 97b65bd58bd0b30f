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
    // The drag-and-drop test pack puts nine markers on the screen's edges and corners, each its own colour, in
    // the order centre, top, bottom, left, right, top left, top right, bottom left, bottom right.
    static readonly (int R, int G, int B)[] s_markerColours =
        [(255, 255, 255), (255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 0), (255, 0, 255), (0, 255, 255), (255, 128, 0), (128, 0, 255)];

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1080, 2160)]
    [InlineData(1536, 2048)]
    [InlineData(1280, 720)]
    public void The_anchored_markers_sit_on_the_screen_edges_of_every_screen_shape(int width, int height)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null or "") return; // ./test provides a display
        InstallPack(Path.Combine(RepoRoot(), "tests", "packs", "drag-drop"));
        var shot = Path.Combine(_dir, "anchors.png");
        var (code, output, err) = RunPlayer("--frames", "10", "--screen", $"{width}x{height}", "--screenshot", shot);
        Assert.True(code == 0, err);
        Assert.Contains("drag-drop: ready", output);
        var image = Kite.Engine.Graphics.ImageDecoder.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal((width, height), (image.Width, image.Height));
        (float X, float Y)[] anchors =
        [
            (0.5f, 0.5f), (0.5f, 1), (0.5f, 0), (0, 0.5f), (1, 0.5f), (0, 1), (1, 1), (0, 0), (1, 0),
        ];
        for (var i = 0; i < anchors.Length; i++)
        {
            // A few pixels in from the anchor point: a marker's centre sits on it, so only its inner part shows.
            var x = (int)Math.Clamp(anchors[i].X * width, 6, width - 6);
            var y = (int)Math.Clamp((1 - anchors[i].Y) * height, 6, height - 6);
            var c = image.GetPixel(x, y);
            var (r, g, b) = s_markerColours[i];
            Assert.True(Math.Abs(c.R * 255 - r) < 8 && Math.Abs(c.G * 255 - g) < 8 && Math.Abs(c.B * 255 - b) < 8,
                $"marker {i} on {width}x{height}: ({c.R * 255:0}, {c.G * 255:0}, {c.B * 255:0}) at ({x}, {y}), expected {(r, g, b)}");
        }
        // Between the markers there is only the background.
        var between = image.GetPixel(width * 3 / 4, height * 2 / 5);
        Assert.True(between.B > between.R && between.R < 0.3f, $"background between the markers: {between}");
    }
}
