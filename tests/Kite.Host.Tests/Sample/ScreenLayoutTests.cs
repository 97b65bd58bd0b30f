/*
 * Checks where things lie on the sample's screens and what the buttons do when pressed. Start
 * brings one screen up at a given size, waits for its journal to say "ready" and returns a
 * Running, which the test disposes. Texts, Buttons and Catchers then scan the live scene and turn
 * world corners into screen rectangles, with y counted from the bottom, and the tests compare
 * these. The journal, a Lua table named after the screen, tells which button a press reached. A
 * rectangle is a snapshot and holds for the frame in which it was read.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Input;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;
using Kite.Engine.UI;
using Kite.Host.Input;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Tests.Script;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Sample;

/// <summary>
/// Every screen of the sample app's tour (the home and the three games) laid out on four screen shapes, read from
/// the layout itself: the rectangles of its texts (as far as their letters reach) and of its buttons (sprite
/// colliders and interface elements that take a press), in screen pixels. Headless, as a desktop app.
/// </summary>
[Collection(LuaRuntimesCollection.Name)]
public sealed class ScreenLayoutTests
{
    public static readonly string[] Screens = ["home", "ch_001", "ch_002", "ch_003"];
    static readonly (int W, int H)[] Sizes = [(720, 1280), (1080, 2160), (1536, 2048), (1280, 720)];

    public static TheoryData<string, int, int> EveryScreenAndShape()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in Screens)
            foreach (var (w, h) in Sizes) data.Add(screen, w, h);
        return data;
    }

    public static TheoryData<string> EveryScreen() => [.. Screens];

    /// <summary>What each button of the tour says it does: the note its press leaves in the screen's journal.</summary>
    static readonly Dictionary<string, string> Says = new(StringComparer.Ordinal)
    {
        ["Tile_ch_001"] = "download ch_001", ["Tile_ch_002"] = "asks a video for ch_002", ["Tile_ch_003"] = "download ch_003",
        ["Sound"] = "music off", ["Volume"] = "volume 75%", ["MoreGames"] = "more games", ["Chick"] = "mascot waves",
        ["Eraser"] = "eraser",
        ["Pen_red"] = "pen red", ["Pen_orange"] = "pen orange", ["Pen_yellow"] = "pen yellow", ["Pen_green"] = "pen green",
        ["Pen_blue"] = "pen blue", ["Pen_purple"] = "pen purple", ["Pen_rainbow"] = "pen rainbow", ["Pen_eraser"] = "pen eraser",
        ["Clear"] = "cleared", ["Save"] = "not saved", ["InsideLines"] = "anywhere",
        ["Back"] = "exit",
    };

    /// <summary>
    /// Object is kept beside the rectangle so that Within can tell a label on its own button from
    /// text lying over another one.
    /// </summary>
    sealed record Box(string Name, GameObject Object, Rect Rect);

    sealed class Running(ScriptHostFixture f, ScriptedInput input, string journal, LogCapture log) : IDisposable
    {
        public ScriptHostFixture F { get; } = f;
        public ScriptedInput Input { get; } = input;

        /// <summary>
        /// Lua joins the notes with line breaks and they are split again here. Empty pieces are
        /// dropped, so a log without notes counts 0 and not 1, which matters where notes are
        /// counted before a press.
        /// </summary>
        public List<string> Journal() =>
            [.. ((string)F.Lua.DoString($"return table.concat({journal}.log, '\\n')")[0]!).Split('\n', StringSplitOptions.RemoveEmptyEntries)];

        public string Errors => string.Join("\n", log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));

        public void Dispose()
        {
            // The fixture goes first, so the capture is still open while it shuts down.
            F.Dispose();
            log.Dispose();
        }
    }

    /// <param name="banner">The height of a banner the phone's native side shows at the bottom; 0: a desktop app,
    /// which shows none.</param>
    static Running Start(string screen, int w, int h, int banner = 0)
    {
        var log = Log.Capture();
        // The banner's height also picks the platform: above 0 the screen runs as on Android with
        // BannerSide behind the bridge, at 0 as a desktop app with no side set.
        var platform = banner > 0 ? Kite.Engine.Platform.RuntimePlatform.Android : Kite.Engine.Platform.RuntimePlatform.Desktop;
        var f = new ScriptHostFixture(LuaRuntime.LuaJit, new HostFixture(1.0 / 60, platform,
            platformOptions: o => o with { ScreenWidth = w, ScreenHeight = h }));
        // In place before f.Start, so a script that asks for the banner while starting already
        // gets its size.
        if (banner > 0) Kite.Engine.Platform.NativeBridge.For(f.Host.Runtime).Side = new BannerSide(w, banner);
        LuaManager.RegisterComponentTypes();
        ShellScenes.Register(f.Host.Runtime.Scenes);
        // "home" keeps its notes in Home and "ch_001" in Ch001: the digits after "ch_" are carried
        // over.
        var journal = screen == "home" ? "Home" : "Ch" + screen[3..];
        // The home is the main app with its own main script. A game gets the small main script of
        // InstallGame, with the exit handler that makes its back button note "exit".
        if (screen == "home") SamplePacks.Install("mainapp", f.Host.Persistent);
        else SamplePacks.InstallGame(f, screen, withExit: true);
        var input = InputSystem.For(f.Host.Runtime).UseScripted();
        f.Start();
        var running = new Running(f, input, journal, log);
        try
        {
            // "ready" must be the last note, not just one of them. The nil checks come first
            // because the global and its log exist only once the script has run.
            f.Host.Until(() => f.Lua.DoString($"return {journal} ~= nil and {journal}.log ~= nil and {journal}.log[#{journal}.log] == 'ready'")[0] is true);
            f.Host.Frames(3); // the anchors place themselves at the end of their first frame
        }
        catch (Exception ex)
        {
            // When the wait fails the caller gets no Running to dispose, so it is disposed here
            // before the failure is thrown.
            running.Dispose();
            throw new Xunit.Sdk.XunitException($"{screen} at {w}x{h} did not get ready: {ex.Message}\n" +
                string.Join("\n", log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
        }
        return running;
    }

    /// <summary>
    /// Two opposite corners in any order give a proper rectangle: (300, 50) and (100, 90) become x
    /// from 100 to 300 and y from 50 to 90.
    /// </summary>
    static Rect ScreenRect(Func<Vector3, Vector3> toScreen, Vector3 a, Vector3 b)
    {
        Vector3 p = toScreen(a), q = toScreen(b);
        return Rect.MinMax(MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Max(p.X, q.X), MathF.Max(p.Y, q.Y));
    }

    /// <summary>Texts as far as their letters reach (a label's rectangle is wider than what it says).</summary>
    static List<Box> Texts()
    {
        var boxes = new List<Box>();
        foreach (var t in GameObject.FindObjectsOfType<Text>())
        {
            if (!t.IsActiveAndEnabled || t.Plain.Trim().Length == 0 || t.Canvas is not { } canvas) continue;
            var c = t.RectTransform.GetWorldCorners();
            var centre = (c[0] + c[2]) / 2;
            // World units per unit of the label's own layout, needed because the preferred sizes
            // are in layout units. The floor of 1e-3 keeps a label of zero width from dividing by
            // zero.
            var scale = (c[2].X - c[0].X) / MathF.Max(1e-3f, t.RectTransform.Rect.Width);
            // Half the letters' extent, taken about the label's centre. Width is cut to the
            // label's but height is not, so lines that run out above or below still count. Letters
            // 250 wide in a label of 400 at scale 0.01 give a half width of 1.25.
            var half = new Vector3(MathF.Min(t.PreferredWidth, t.RectTransform.Rect.Width) * scale / 2, t.PreferredHeight * scale / 2, 0);
            boxes.Add(new Box(t.GameObject.Name, t.GameObject, ScreenRect(v => new Vector3(canvas.WorldToScreenPoint(v), 0), centre - half, centre + half)));
        }
        return boxes;
    }

    /// <summary>What takes a press: sprites with a touch component, interface elements with a click listener.</summary>
    static List<Box> Buttons()
    {
        var boxes = new List<Box>();
        var cam = Camera.Main!;
        foreach (var touch in GameObject.FindObjectsOfType<SpriteTouch>())
        {
            // A touch component without a live collider has no area to press, so its sprite is
            // left out.
            if (!touch.IsActiveAndEnabled || touch.GameObject.GetComponent<Collider2D>() is not { IsActiveAndEnabled: true } col) continue;
            var b = col.Bounds;
            boxes.Add(new Box(touch.GameObject.Name, touch.GameObject, ScreenRect(cam.WorldToScreenPoint, new Vector3(b.X, b.Y, 0), new Vector3(b.XMax, b.YMax, 0))));
        }
        foreach (var listener in GameObject.FindObjectsOfType<EventTriggerListener>())
        {
            if (!listener.IsActiveAndEnabled || listener.GameObject.GetComponent<Graphic>() is not { RaycastTarget: true, Canvas: { } canvas } g) continue;
            var c = g.RectTransform.GetWorldCorners();
            boxes.Add(new Box(listener.GameObject.Name, listener.GameObject, ScreenRect(v => new Vector3(canvas.WorldToScreenPoint(v), 0), c[0], c[2])));
        }
        return boxes;
    }

    /// <summary>Interface elements that catch presses without being a button: they would swallow one beneath them.</summary>
    static List<Box> Catchers()
    {
        var boxes = new List<Box>();
        foreach (var g in GameObject.FindObjectsOfType<Graphic>())
        {
            if (!g.IsActiveAndEnabled || !g.RaycastTarget || g.Canvas is not { } canvas) continue;
            // A graphic under a listener belongs to a button, so its presses are not lost and it
            // is no catcher.
            if (g.GameObject.GetComponentInParent<EventTriggerListener>() is not null) continue;
            var c = g.RectTransform.GetWorldCorners();
            boxes.Add(new Box(g.GameObject.Name, g.GameObject, ScreenRect(v => new Vector3(canvas.WorldToScreenPoint(v), 0), c[0], c[2])));
        }
        return boxes;
    }

    /// <summary>
    /// Climbs from inner towards the root. The walk starts at inner itself, so text on the button's
    /// own object counts as its label too.
    /// </summary>
    static bool Within(GameObject inner, GameObject outer)
    {
        for (var t = inner.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, outer)) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(EveryScreenAndShape))]
    public void No_text_lies_over_text_or_a_button_and_every_button_is_on_the_screen(string screen, int w, int h)
    {
        using var run = Start(screen, w, h);
        var texts = Texts();
        var buttons = Buttons();
        Assert.NotEmpty(texts);
        Assert.NotEmpty(buttons);
        var screenRect = new Rect(0, 0, w, h);
        // Faults are gathered rather than asserted one by one, so a single run lists all that is
        // wrong with a screen.
        var faults = new List<string>();
        // j starts after i, so each pair is compared once and no text is held against itself.
        for (var i = 0; i < texts.Count; i++)
            for (var j = i + 1; j < texts.Count; j++)
                if (texts[i].Rect.Overlaps(texts[j].Rect)) faults.Add($"text {texts[i].Name} {texts[i].Rect} over text {texts[j].Name} {texts[j].Rect}");
        foreach (var t in texts)
        {
            foreach (var b in buttons)
                if (!Within(t.Object, b.Object) && t.Rect.Overlaps(b.Rect)) faults.Add($"text {t.Name} {t.Rect} over button {b.Name} {b.Rect}");
            if (!Contains(screenRect, t.Rect)) faults.Add($"text {t.Name} {t.Rect} leaves the screen");
        }
        foreach (var c in Catchers())
            foreach (var b in buttons)
                if (c.Rect.Overlaps(b.Rect)) faults.Add($"{c.Name} {c.Rect} takes the presses meant for button {b.Name}");
        foreach (var b in buttons)
        {
            if (!Contains(screenRect, b.Rect)) faults.Add($"button {b.Name} {b.Rect} leaves the screen");
            for (var j = buttons.IndexOf(b) + 1; j < buttons.Count; j++)
                if (b.Rect.Overlaps(buttons[j].Rect)) faults.Add($"button {b.Name} over button {buttons[j].Name}");
            // A child's finger: at least 88 pixels each way on the 720-pixel-wide screen.
            if ((w, h) == (720, 1280) && (b.Rect.Width < 88 || b.Rect.Height < 88)) faults.Add($"button {b.Name} is {b.Rect.Width:0}x{b.Rect.Height:0} px");
        }
        Assert.True(faults.Count == 0, $"{screen} at {w}x{h}:\n" + string.Join("\n", faults));
        Assert.True(run.Errors.Length == 0, run.Errors);
    }

    /// <summary>A phone's native side that shows the banner when asked, at the height the desktop shell draws it
    /// on that screen; every other call answers an empty value.</summary>
    sealed class BannerSide(int width, int height) : Kite.Engine.Platform.INativeSide
    {
        public object GetStaticField(string className, string fieldName) => className;
        public object NewObject(string className, object?[] args) => className;
        public object GetActivity() => "activity";
        public void Release(object target) { }

        /// <summary>
        /// The banner's questions get fixed answers. Other calls get the default of the type asked
        /// for, such as 0 for an int or false for a bool, so a caller that expects a value type is
        /// not handed null.
        /// </summary>
        public object? Call(object target, string method, Type result, object?[] args) => method switch
        {
            "showAd" or "isBannerShowing" => true,
            "getAdBannerWidth" => width,
            "getAdBannerHeight" => height,
            _ => result == typeof(void) ? null : result == typeof(string) ? "" : result.IsValueType ? Activator.CreateInstance(result) : null,
        };
    }

    [Theory]
    [InlineData(720, 1280, 113)]
    [InlineData(1080, 2160, 125)]
    [InlineData(1536, 2048, 125)]
    [InlineData(1280, 720, 113)]
    public void With_the_banner_up_the_homes_texts_and_buttons_stay_above_it(int w, int h, int banner)
    {
        using var run = Start("home", w, h, banner);
        // Screen rectangles count from the bottom: the banner is the strip below y = banner.
        var below = Texts().Concat(Buttons()).Where(b => b.Rect.Y < banner - 0.5f).Select(b => $"{b.Name} {b.Rect}").ToList();
        Assert.True(below.Count == 0, $"home at {w}x{h} under a {banner}-pixel banner:\n" + string.Join("\n", below));
        // Making room for the banner could push the home's buttons into each other, so their
        // overlaps are checked again here.
        var buttons = Buttons();
        foreach (var b in buttons)
            for (var j = buttons.IndexOf(b) + 1; j < buttons.Count; j++)
                Assert.False(b.Rect.Overlaps(buttons[j].Rect), $"button {b.Name} over button {buttons[j].Name}");
        Assert.True(run.Errors.Length == 0, run.Errors);
    }

    /// <summary>
    /// Half a pixel is allowed on each side for rounding: with the outer edge at 0, an inner edge
    /// at -0.4 passes and one at -0.6 does not.
    /// </summary>
    static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Theory]
    [MemberData(nameof(EveryScreen))]
    public void Every_button_does_what_it_says(string screen)
    {
        using var run = Start(screen, 720, 1280);
        // Measured once, before the first press, so a press must not move, hide or cover the
        // buttons that come after it in the list.
        var buttons = Buttons();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            // A button that is missing from Says fails the test, so adding one to a screen means
            // adding its note there.
            Assert.True(Says.TryGetValue(b.Name, out var says), $"{screen}: the button {b.Name} says nothing this test knows");
            // Only notes past this count are searched, so an earlier press cannot answer for this
            // one.
            var before = run.Journal().Count;
            var at = new Vector2(b.Rect.X + b.Rect.Width / 2, b.Rect.Y + b.Rect.Height / 2);
            run.Input.Press(at);
            run.F.Host.Runtime.Step();
            run.Input.Release();
            run.F.Host.Frames(2);
            var journal = run.Journal();
            // The note has only to begin with the expected words and may come among others, so
            // extra detail in the journal does not fail the test.
            Assert.True(journal.Skip(before).Any(n => n.StartsWith(says, StringComparison.Ordinal)),
                $"{screen}: pressing {b.Name} at {at} should note \"{says}\"; the journal got: {string.Join(" | ", journal.Skip(before))}");
            // A download started by a tile ends (here it fails: no server) before the next button is tried.
            run.F.Host.Until(() => run.F.Lua.DoString("return Home == nil or Home.downloading == nil")[0] is true);
        }
    }
}
