/*
 * Plays the two painting samples in a window: a scripted finger presses and moves, the host steps
 * frame by frame, and the results are read from the games' Lua globals, the scene's objects and
 * screenshots. Start builds the device, fixture and input, waits for the game's first journal note
 * and hands all three back; the caller disposes the fixture. Moves are each followed by a step, so
 * the game sees the whole path. Screen counts y from the bottom while screenshots count rows from
 * the top, so world y = 0.5 is read at row 640 - 50.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Input;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Host.Storage;
using Kite.Host.Tests.Paint;
using Kite.Host.Tests.Script;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Sample;

/// <summary>The scratch card (content/ch_001) and the colouring page (content/ch_002), in a window, played by a scripted finger.</summary>
[Collection(PaintWindowCollection.Name)]
public sealed class PaintingGamesTests
{
    // 720x1280 with the 720-wide design: 100 pixels per unit, the world origin at the screen centre (y up).
    static Vector2 Screen(float x, float y) => new(360 + x * 100, 640 + y * 100);

    // As a desktop app: the services answer their defaults without a native side (the player's shell is tried in
    // the player's own tests).
    static (ScriptHostFixture Fixture, RaylibDevice Device, ScriptedInput Input) Start(string pack, string global, LogCapture log)
    {
        var device = new RaylibDevice(720, 1280, "Kite " + pack);
        var f = new ScriptHostFixture(LuaRuntime.LuaJit, new HostFixture(1.0 / 60, Kite.Engine.Platform.RuntimePlatform.Desktop, device));
        SamplePacks.InstallGame(f, pack);
        var input = InputSystem.For(f.Host.Runtime).UseScripted();
        f.Start();
        // The global appears only once the game's script has run, so it is tested for nil before
        // its log is counted. If the wait fails, the captured log is thrown in its place, to show
        // what the game reported.
        try { f.Host.Until(() => f.Lua.DoString($"return {global} and {global}.log and #{global}.log > 0")[0] is true); }
        catch { throw new Xunit.Sdk.XunitException(string.Join("\n", log.Entries.Select(e => e.Level + " " + e.Message))); }
        return (f, device, input);
    }

    /// <summary>
    /// Steps one frame between BeginFrame and EndFrame, so the window holds a complete picture
    /// before it is read. The game moves on by that frame too.
    /// </summary>
    static PixelImage Shot(ScriptHostFixture f, RaylibDevice device)
    {
        device.BeginFrame();
        f.Host.Runtime.Step();
        device.EndFrame(0);
        return device.TakeScreenshot();
    }

    [Fact]
    public void Rubbing_the_card_reveals_the_picture_and_nine_tenths_completes_it_with_stars()
    {
        using var log = Log.Capture();
        var (f, device, input) = Start("ch_001", "Ch001", log);
        using var _ = f;
        // Rows across the card (5.12 units wide, centred 0.3 up), from its top down, until the game says done.
        input.Press(Screen(-2.5f, 2.8f));
        var frames = 0;
        // Twenty rows cover the card once and row % 20 starts again at the top, so 40 rows are two
        // passes at most. Ch001.done is asked once per row, so the row in which the game finishes
        // is still rubbed to its end.
        for (var row = 0; row < 40 && f.Lua.DoString("return Ch001.done")[0] is not true; row++)
            for (var i = 0; i <= 26; i++)
            {
                // Even rows run from -2.5 to 2.7 and odd rows back from 2.7 to -2.5 (26 steps of
                // 0.2), so the finger can stay down without jumping across the card between rows.
                var x = row % 2 == 0 ? -2.5f + i * 0.2f : 2.7f - i * 0.2f;
                input.Move(Screen(x, 2.8f - row % 20 * 0.27f));
                f.Host.Runtime.Step();
                frames++;
            }
        input.Release();
        f.Host.Frames(30);

        Assert.True(f.Lua.DoString("return Ch001.done")[0] is true, "progress " + f.Lua.DoString("return Ch001.progress")[0]);
        Assert.True((double)f.Lua.DoString("return Ch001.progress")[0]! >= 0.9);
        Assert.Equal("1", SQLite.Instance.GetValue("ch_001", "pictures_found", ""));
        Assert.All(Enumerable.Range(1, 5), i => Assert.NotNull(GameObject.Find("Star" + i)));
        // Gold stars and confetti from the main app's particle files, still flying half a second on.
        Assert.All(new[] { "stars", "confetti" }, name =>
            Assert.True(GameObject.Find(name)?.GetComponent<Kite.Host.Particles.Particle2DSystem>() is { particleCount: > 10 }, name));
        var shot = Shot(f, device);
        if (Environment.GetEnvironmentVariable("KITE_SAMPLE_SHOT") is { Length: > 0 } dir) File.WriteAllBytes(Path.Combine(dir, "ch_001.png"), PngEncoder.Encode(shot));
        // The house's red roof, a little above the card's centre, where the cover was.
        var roof = shot.GetPixel(330, 595);
        Assert.True(roof.R8 > 200 && roof.G8 < 110, $"the picture shows: {roof}");
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Inside_the_lines_a_stroke_stays_in_the_part_it_began_in_and_the_rainbow_pen_sparkles()
    {
        using var log = Log.Capture();
        var (f, device, input) = Start("ch_002", "Ch002", log);
        using var _ = f;
        void Tap(Vector2 at)
        {
            input.Press(at);
            f.Host.Runtime.Step();
            input.Release();
            f.Host.Frames(2);
        }
        // From the fish's body (its middle at 0.6 up) to the right, over the body's line and into the tail.
        void Across(float y)
        {
            // Leaves the finger down at x = -1 + 30 * 0.11 = 2.3, so a caller can look at the pen
            // in mid-stroke and has to release it itself.
            input.Press(Screen(-1f, y));
            for (var i = 0; i <= 30; i++)
            {
                input.Move(Screen(-1f + i * 0.11f, y));
                f.Host.Runtime.Step();
            }
        }
        static bool Blue(Color c) => c.B8 > 200 && c.R8 < 120;

        Tap(Screen(1.5f, -6.4f + 2.3f)); // the blue swatch
        Across(0.5f);
        input.Release();
        f.Host.Frames(2);
        var shot = Shot(f, device);
        // Column 360 is x = 0, in the body, and 560 is x = 2, in the tail. The finger passed over
        // both, but only the part where the stroke began may take the blue.
        Assert.True(Blue(shot.GetPixel(360, 640 - 50)), $"the body: {shot.GetPixel(360, 590)}");
        Assert.False(Blue(shot.GetPixel(560, 640 - 50)), $"the tail: {shot.GetPixel(560, 590)}");

        Tap(Screen(0, 6.4f - 2.15f)); // "Inside the lines: on" switches off
        Tap(Screen(-2.25f, -6.4f + 1.1f)); // the rainbow pen
        Across(0.4f);
        // Read while the finger is still down: the release below must stop the emitter, which
        // isPlaying shows two frames later.
        var sparkles = GameObject.Find("PenSparkles")!.GetComponent<Kite.Host.Particles.Particle2DSystem>()!;
        Assert.True(sparkles.isPlaying && sparkles.particleCount > 5, $"{sparkles.particleCount} sparkles");
        Assert.True(sparkles.emitter.position.X > 150, $"the sparkles are at the pen: {sparkles.emitter.position}");
        input.Release();
        f.Host.Frames(2);
        Assert.False(sparkles.isPlaying);
        shot = Shot(f, device);
        // The rainbow's colour at this point is not fixed here, so the check only asks that the
        // tail is no longer near white.
        Assert.False(shot.GetPixel(560, 640 - 40) is { R8: > 230, G8: > 230, B8: > 200 }, $"the tail is coloured now: {shot.GetPixel(560, 600)}");

        var journal = (string)f.Lua.DoString("return table.concat(Ch002.log, ' | ')")[0]!;
        Assert.Equal("pen red | ready | pen blue | anywhere | pen rainbow", journal);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Putting_the_cover_back_takes_back_the_progress_of_what_it_covers()
    {
        using var log = Log.Capture();
        var (f, _, input) = Start("ch_001", "Ch001", log);
        using var _f = f;
        double Progress() => (double)f.Lua.DoString("return Ch001.progress")[0]!;
        void Rub()
        {
            // Six separate strokes from y = 2.4 down to -0.1, each lifted at its end. Both calls
            // follow the same path, so the second passes over what the first scratched.
            for (var row = 0; row < 6; row++)
            {
                input.Press(Screen(-2.4f, 2.4f - row * 0.5f));
                for (var i = 0; i <= 24; i++)
                {
                    input.Move(Screen(-2.4f + i * 0.2f, 2.4f - row * 0.5f));
                    f.Host.Runtime.Step();
                }
                input.Release();
                f.Host.Frames(2);
            }
        }

        Rub();
        var scratched = Progress();
        // At least 0.2 gives the second rub something to take back; at most 0.85 keeps the card
        // short of the 0.9 that goes with a finished one.
        Assert.InRange(scratched, 0.2, 0.85);
        input.Press(Screen(2.6f, -5.4f)); // the cover button, bottom right
        f.Host.Runtime.Step();
        input.Release();
        f.Host.Frames(2);
        // The journal proves that the press hit the cover button; otherwise the second Rub would
        // only scratch further.
        Assert.Contains("eraser", (string)f.Lua.DoString("return table.concat(Ch001.log, ' ')")[0]!);
        Rub();

        Assert.True(Progress() < 0.05, $"the cover is back on what was scratched, yet the progress is {Progress()} (was {scratched})");
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_chosen_pen_colours_the_page_and_save_without_an_album_says_so()
    {
        using var log = Log.Capture();
        var (f, device, input) = Start("ch_002", "Ch002", log);
        using var _ = f;
        void Tap(Vector2 at)
        {
            input.Press(at);
            f.Host.Runtime.Step();
            input.Release();
            f.Host.Frames(2);
        }

        Tap(Screen(1.5f * 1.0f, -6.4f + 2.3f)); // the blue swatch, fifth of six
        input.Press(Screen(-2f, -1f));
        for (var i = 0; i <= 20; i++)
        {
            input.Move(Screen(-2f + i * 0.2f, -1f));
            f.Host.Runtime.Step();
        }
        input.Release();
        f.Host.Frames(2);
        Tap(Screen(2.25f, -6.4f + 1.1f)); // save

        var journal = (string)f.Lua.DoString("return table.concat(Ch002.log, ' | ')")[0]!;
        Assert.True(journal == "pen red | ready | pen blue | not saved",
            journal + "\n" + string.Join("\n", log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
        Assert.Equal("Could not save", GameObject.Find("Title")!.GetComponent<Kite.Engine.UI.Text>()!.Value);
        var shot = Shot(f, device);
        if (Environment.GetEnvironmentVariable("KITE_SAMPLE_SHOT") is { Length: > 0 } dir) File.WriteAllBytes(Path.Combine(dir, "ch_002.png"), PngEncoder.Encode(shot));
        var stroke = shot.GetPixel(360, 1280 - 540);
        Assert.True(stroke.B8 > 200 && stroke.R8 < 120, $"the blue stroke shows: {stroke}");
        // What save puts in the album: the child's colours and the page's lines over them.
        var saved = (Kite.Engine.Rendering.Texture2D)f.Lua.DoString("return Ch002.PageWithLines()")[0]!;
        // This texture counts rows from the bottom, so the outline's row 230 from the top is
        // flipped to Height - 1 - 230.
        var eye = saved.GetPixel(150, saved.Height - 1 - 230); // the fish's eye, in the outline's top-down pixels
        Assert.True(eye.A8 > 200 && eye.R8 < 100 && eye.B8 < 100, $"the saved page has the outline: {eye}");
        // The page spans 512 pixels over 5.6 units, with its middle at world y = 0.6. The stroke
        // at y = -1 is 1.6 below that, 146 pixels, and a point 1 unit to the left is 91 pixels
        // away, which gives pixel (165, 110).
        var blue = saved.GetPixel(256 - (int)(2f / 5.6f * 512 / 2), 256 - (int)(1.6f / 5.6f * 512));
        Assert.True(blue.B8 > 200 && blue.R8 < 120, $"the saved page has the colours: {blue}");
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }
}
