/*
 * Checks the error screen by what it draws and by the input it lets through. The layout test
 * reports one long error, draws a single frame on a headless device and examines the recorded text
 * calls. The click test feeds Filter one mouse state after another; the screen remembers a held
 * button between calls, so their order matters.
 */
using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Runtime;
using Kite.Host.Shell;

namespace Kite.Desktop.Tests;

/// <summary>The error screen over the app: every line on the screen at any size, and the dismissing click kept
/// from the app.</summary>
public class ErrorScreenTests
{
    /// <summary>
    /// The long message and function name force wrapping, and the 60 generated lines make a
    /// traceback too tall for a small screen.
    /// </summary>
    static readonly string LongError =
        "Comm/Main.lua:4: attempt to index field 'stats' (a nil value) while spawning the third wave of enemies in the cave\n" +
        "stack traceback:\n\tComm/Main.lua:4: in function 'spawnEnemy'\n\tComm/Main.lua:9: in function 'fn'\n" +
        "\tUI/Panel.lua:120: in function 'a_rather_long_function_name_that_does_not_fit_on_a_small_screen_at_all'\n" +
        string.Concat(Enumerable.Range(1, 60).Select(i => $"\tGame/Level.lua:{i}: in function 'step{i}'\n"));

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(320, 480)]
    [InlineData(64, 64)]
    [InlineData(4000, 8000)]
    public void Every_line_lies_within_the_screen_and_the_text_scales_with_it(int w, int h)
    {
        using var device = new HeadlessDevice(w, h);
        using var rt = new EngineRuntime(new EngineOptions { Device = device });
        var errors = ScriptErrors.For(rt);
        errors.Report(LongError);
        var screen = new ErrorScreen(errors);
        device.BeginFrame();
        screen.Draw(device);
        var texts = device.Calls.Where(c => c.Kind == DrawCallKind.Text).ToList();
        Assert.Contains(texts, t => t.Text == "Comm/Main.lua:4");
        Assert.Contains(texts, t => t.Text!.StartsWith("Click or press a key", StringComparison.Ordinal));
        foreach (var t in texts)
        {
            // P0 and P2 are opposite corners of a text's quad, so these four checks hold the whole
            // quad inside the screen. The extra 0.01 allows for float rounding at the far edges.
            Assert.InRange(t.Quad.P0.X, 0, w);
            Assert.InRange(t.Quad.P2.X, 0, w + 0.01f);
            Assert.InRange(t.Quad.P0.Y, 0, h);
            Assert.InRange(t.Quad.P2.Y, 0, h + 0.01f);
        }
        // The message is never cut short while the traceback still has room: it wraps.
        var message = string.Concat(texts.Select(t => t.Text)).Replace(" ", "", StringComparison.Ordinal);
        // Wrapping spreads the message over several calls, so they are joined and stripped of
        // spaces before the search. The 64x64 screen is left out of this check.
        if (w >= 320) Assert.Contains("thethirdwaveofenemiesinthecave", message);
        // The height of the location line's quad must equal the base size for this screen, to two
        // decimals.
        Assert.Equal(ErrorScreen.BaseSize(w, h), texts.First(t => t.Text == "Comm/Main.lua:4").Quad.P3.Y - texts.First(t => t.Text == "Comm/Main.lua:4").Quad.P0.Y, 2);
    }

    [Fact]
    public void A_click_dismisses_the_screen_and_does_not_reach_the_app_until_released()
    {
        using var device = new HeadlessDevice(720, 1280);
        using var rt = new EngineRuntime(new EngineOptions { Device = device });
        var errors = ScriptErrors.For(rt);
        var screen = new ErrorScreen(errors);
        WindowEvents Mouse(bool down) => new(false, true, false, new Vector2(10, 10), down, false);

        Assert.True(screen.Filter(device, Mouse(true)).MouseLeftDown); // nothing shown: the app gets the click
        // Ends the first press, so that the next one counts as a new click.
        screen.Filter(device, Mouse(false));

        errors.Report("a.lua:1: boom");
        Assert.True(screen.IsShowing);
        // The click that closes the screen is itself kept from the app, although the screen is no
        // longer showing once Filter returns.
        Assert.False(screen.Filter(device, Mouse(true)).MouseLeftDown);
        Assert.False(screen.IsShowing);
        Assert.False(screen.Filter(device, Mouse(true)).MouseLeftDown); // still held: still swallowed
        Assert.False(screen.Filter(device, Mouse(false)).MouseLeftDown);
        // The release just before ended the swallowing, so a new press reaches the app again.
        Assert.True(screen.Filter(device, Mouse(true)).MouseLeftDown);
    }
}
