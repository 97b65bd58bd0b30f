using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;

namespace Kite.Desktop.Shell;

/// <summary>An axis-aligned box in framebuffer pixels.</summary>
public readonly record struct Box(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}

/// <summary>
/// Something the shell draws above the app. A modal overlay takes the whole pointer; any other takes it only
/// over its own box.
/// </summary>
public abstract class ShellOverlay
{
    public abstract string Kind { get; }
    public virtual bool Modal => true;
    public bool Closed { get; private set; }

    /// <summary>The box that takes the pointer (the whole screen for a modal overlay).</summary>
    public abstract Box Area(int width, int height);

    public virtual void Tick(double now) { }

    /// <summary>A press at <paramref name="p"/>; the overlay decides what it hit.</summary>
    public virtual void Press(Vector2 p, int width, int height) { }

    public abstract void Draw(IGraphicsDevice d, double now);

    public void Close() => Closed = true;

    protected static void Fill(IGraphicsDevice d, Box b, Color c) => d.DrawQuad(null, Quad.FromRect(b.X, b.Y, b.W, b.H), c);

    /// <summary>Text centred in a box, made smaller when it would not fit across it.</summary>
    protected static void Label(IGraphicsDevice d, string text, Box b, float size, Color c)
    {
        var room = b.W - 8;
        var width = ScreenText.Measure(d, text, size);
        if (width > room && width > 0)
        {
            size *= room / width;
            width = room;
        }
        ScreenText.Draw(d, text, new Vector2(b.X + (b.W - width) / 2, b.Y + (b.H - size) / 2), size, c);
    }

    protected static void Button(IGraphicsDevice d, Box b, string text, Color back, Color fore)
    {
        Fill(d, b, back);
        Label(d, text, b, Math.Min(36, b.H * 0.55f), fore);
    }

    protected static readonly Color Dim = new(0, 0, 0, 0.55f);
    protected static readonly Color Panel = new(0.97f, 0.97f, 0.95f, 1);
    protected static readonly Color Ink = new(0.12f, 0.12f, 0.16f, 1);
    protected static readonly Color Accent = new(0.15f, 0.55f, 0.95f, 1);
}

/// <summary>The banner strip along the bottom (or the top) of the screen.</summary>
public sealed class BannerOverlay(bool top) : ShellOverlay
{
    public const int WidthPx = 320, HeightPx = 50;
    public bool Top { get; set; } = top;
    public override string Kind => "banner";
    public override bool Modal => false;

    /// <summary>The strip's height on a screen of that size: a phone's banner is as tall in landscape as in
    /// portrait, so it scales with the screen's shorter side (as its density would), up to 2.5 times.</summary>
    public static float Height(int width, int height) => HeightPx * Math.Min(Math.Min(width, height) / (float)WidthPx, 2.5f);

    public override Box Area(int width, int height)
    {
        var h = Height(width, height);
        return new Box(0, Top ? 0 : height - h, width, h);
    }

    public override void Draw(IGraphicsDevice d, double now)
    {
        var b = Area(d.Width, d.Height);
        Fill(d, b, new Color(1f, 0.78f, 0.2f, 1));
        Fill(d, new Box(b.X + 8, b.Y + 8, b.H - 16, b.H - 16), new Color(0.9f, 0.35f, 0.2f, 1));
        Label(d, "Ad · Banner 320x50", b, b.H * 0.36f, Ink);
    }
}

/// <summary>A full-screen interstitial (or cross promotion) with its close button at the top right.</summary>
public sealed class InterstitialOverlay(string title, Color colour, Action onClose, double opened, double autoClose) : ShellOverlay
{
    public override string Kind => title;

    public override Box Area(int width, int height) => new(0, 0, width, height);

    public static Box CloseButton(int width, int height)
    {
        var s = Math.Max(56, width / 9f);
        return new Box(width - s - 24, 24, s, s);
    }

    public override void Tick(double now)
    {
        if (autoClose > 0 && now - opened >= autoClose) onClose();
    }

    public override void Press(Vector2 p, int width, int height)
    {
        if (CloseButton(width, height).Contains(p)) onClose();
    }

    public override void Draw(IGraphicsDevice d, double now)
    {
        int w = d.Width, h = d.Height;
        Fill(d, new Box(0, 0, w, h), colour);
        var card = new Box(w * 0.1f, h * 0.25f, w * 0.8f, h * 0.4f);
        Fill(d, card, Panel);
        Label(d, title, new Box(card.X, card.Y + card.H * 0.15f, card.W, card.H * 0.2f), w / 14f, Ink);
        Label(d, "Ad", new Box(card.X, card.Y + card.H * 0.45f, card.W, card.H * 0.2f), w / 20f, Ink);
        Button(d, new Box(card.X + card.W * 0.2f, card.Y + card.H * 0.72f, card.W * 0.6f, card.H * 0.18f), "INSTALL", Accent, Color.White);
        Button(d, CloseButton(w, h), "X", new Color(0.1f, 0.1f, 0.1f, 0.85f), Color.White);
    }
}

/// <summary>A rewarded video: a countdown, and a skip button after a few seconds.</summary>
public sealed class VideoOverlay(double opened, double seconds, double skipAfter, Action onSkip) : ShellOverlay
{
    public override string Kind => "rewarded";
    public bool Failing { get; set; }

    public override Box Area(int width, int height) => new(0, 0, width, height);

    public double Remaining(double now) => Math.Max(0, seconds - (now - opened));

    public bool CanSkip(double now) => !Failing && now - opened >= skipAfter;

    public static Box SkipButton(int width, int height) => new(width - width * 0.32f - 24, height - 140, width * 0.32f, 90);

    public override void Press(Vector2 p, int width, int height)
    {
        if (SkipButton(width, height).Contains(p) && CanSkip(_now)) onSkip();
    }

    double _now;

    public override void Tick(double now) => _now = now;

    public override void Draw(IGraphicsDevice d, double now)
    {
        int w = d.Width, h = d.Height;
        Fill(d, new Box(0, 0, w, h), new Color(0.05f, 0.05f, 0.08f, 1));
        var progress = (float)Math.Clamp((now - opened) / seconds, 0, 1);
        var screen = new Box(0, h * 0.3f, w, h * 0.35f);
        Fill(d, screen, new Color(0.2f + 0.3f * progress, 0.45f, 0.8f - 0.4f * progress, 1));
        Label(d, Failing ? "Video failed to play" : "Rewarded video", new Box(0, screen.Y + screen.H * 0.35f, w, screen.H * 0.3f), w / 16f, Color.White);
        Fill(d, new Box(0, screen.Y + screen.H, w * progress, 12), Accent);
        var left = (int)Math.Ceiling(Remaining(now));
        Button(d, new Box(24, 24, 96, 96), left.ToString(System.Globalization.CultureInfo.InvariantCulture), new Color(0, 0, 0, 0.6f), Color.White);
        if (CanSkip(now)) Button(d, SkipButton(w, h), "SKIP >", new Color(1, 1, 1, 0.85f), Ink);
    }
}

/// <summary>A native ad card above the bottom of the screen, with a small close button.</summary>
public sealed class NativeAdOverlay(Action onClose) : ShellOverlay
{
    public override string Kind => "native";
    public override bool Modal => false;

    public override Box Area(int width, int height) => new(width * 0.06f, height * 0.62f, width * 0.88f, height * 0.18f);

    Box CloseBox(int width, int height)
    {
        var a = Area(width, height);
        return new Box(a.X + a.W - 60, a.Y + 8, 52, 52);
    }

    public override void Press(Vector2 p, int width, int height)
    {
        if (CloseBox(width, height).Contains(p)) onClose();
    }

    public override void Draw(IGraphicsDevice d, double now)
    {
        var a = Area(d.Width, d.Height);
        Fill(d, a, Panel);
        Fill(d, new Box(a.X + 16, a.Y + 16, a.H - 32, a.H - 32), new Color(0.4f, 0.8f, 0.45f, 1));
        Label(d, "Sponsored app", new Box(a.X + a.H, a.Y, a.W - a.H - 60, a.H), a.H * 0.18f, Ink);
        Button(d, CloseBox(d.Width, d.Height), "x", new Color(0.8f, 0.8f, 0.8f, 1), Ink);
    }
}

/// <summary>A modal dialog with a message and its buttons; the card grows with the message it holds.</summary>
public sealed class AlertOverlay(string title, string message, IReadOnlyList<(string Text, Action Pressed)> buttons) : ShellOverlay
{
    public override string Kind => "alert";
    public string Title => title;
    public string Message => message;

    // The message as last laid out for a screen size (the lines need the device's font to be measured).
    (int W, int H) _laidOutFor;
    List<string> _lines = [];
    float _textSize;

    public override Box Area(int width, int height) => new(0, 0, width, height);

    static float Unit(int width, int height) => Math.Min(width, height) / 720f;

    /// <summary>The card for the message laid out so far (before the first drawing, room for three lines).</summary>
    public Box Card(int width, int height)
    {
        var u = Unit(width, height);
        var lines = _laidOutFor == (width, height) ? _lines.Count : 3;
        var textHeight = lines * (_laidOutFor == (width, height) ? _textSize : 30 * u) * 1.3f;
        var h = Math.Min(height * 0.92f, 16 * u + 56 * u + 16 * u + textHeight + 24 * u + 80 * u + 16 * u);
        var w = Math.Min(width * 0.8f, 900 * u);
        return new Box((width - w) / 2, (height - h) / 2, w, h);
    }

    public Box ButtonBox(int index, int width, int height)
    {
        var c = Card(width, height);
        var u = Unit(width, height);
        var n = Math.Max(1, buttons.Count);
        var bw = (c.W - 32 * u - (n - 1) * 16 * u) / n;
        return new Box(c.X + 16 * u + index * (bw + 16 * u), c.Y + c.H - 96 * u, bw, 80 * u);
    }

    public override void Press(Vector2 p, int width, int height)
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            if (!ButtonBox(i, width, height).Contains(p)) continue;
            Close();
            buttons[i].Pressed();
            return;
        }
    }

    void Layout(IGraphicsDevice d, int w, int h)
    {
        if (_laidOutFor == (w, h)) return;
        var u = Unit(w, h);
        _textSize = 30 * u;
        var room = Math.Min(w * 0.8f, 900 * u) - 48 * u;
        _lines = ScreenText.Wrap(d, message, _textSize, room);
        // A message taller than the screen keeps what fits and says that there was more.
        var most = Math.Max(1, (int)((h * 0.92f - 208 * u) / (_textSize * 1.3f)));
        if (_lines.Count > most)
        {
            _lines = _lines.GetRange(0, most);
            _lines[^1] += "…";
        }
        _laidOutFor = (w, h);
    }

    public override void Draw(IGraphicsDevice d, double now)
    {
        int w = d.Width, h = d.Height;
        Layout(d, w, h);
        var u = Unit(w, h);
        Fill(d, new Box(0, 0, w, h), Dim);
        var c = Card(w, h);
        Fill(d, c, Panel);
        Label(d, title, new Box(c.X, c.Y + 16 * u, c.W, 56 * u), 40 * u, Ink);
        for (var i = 0; i < _lines.Count; i++)
            ScreenText.Draw(d, _lines[i], new Vector2(c.X + 24 * u, c.Y + 88 * u + i * _textSize * 1.3f), _textSize, Ink);
        for (var i = 0; i < buttons.Count; i++) Button(d, ButtonBox(i, w, h), buttons[i].Text, Accent, Color.White);
    }
}

/// <summary>A short message near the bottom that goes away by itself and never takes the pointer.</summary>
public sealed class ToastOverlay(string message, double until) : ShellOverlay
{
    public override string Kind => "toast";
    public override bool Modal => false;
    public string Message => message;

    public override Box Area(int width, int height) => default;

    public override void Tick(double now)
    {
        if (now >= until) Close();
    }

    public override void Draw(IGraphicsDevice d, double now)
    {
        int w = d.Width, h = d.Height;
        var bw = Math.Min(w - 48, ScreenText.Measure(d, message, 28) + 64);
        var b = new Box((w - bw) / 2f, h * 0.8f, bw, 72);
        Fill(d, b, new Color(0.15f, 0.15f, 0.15f, 0.88f));
        Label(d, message, b, 28, Color.White);
    }
}

/// <summary>The native loading view: a spinner over a dimmed screen, until it is closed.</summary>
public sealed class LoadingOverlay : ShellOverlay
{
    public override string Kind => "loading";

    public override Box Area(int width, int height) => new(0, 0, width, height);

    public override void Draw(IGraphicsDevice d, double now)
    {
        int w = d.Width, h = d.Height;
        Fill(d, new Box(0, 0, w, h), Dim);
        var c = new Vector2(w / 2f, h / 2f);
        for (var i = 0; i < 12; i++)
        {
            var a = (float)(i * Math.PI / 6 + now * 4);
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 60;
            var alpha = 0.2f + 0.8f * ((i + 12 - (int)(now * 12) % 12) % 12) / 12f;
            Fill(d, new Box(p.X - 8, p.Y - 8, 16, 16), new Color(1, 1, 1, alpha));
        }
        Label(d, "Loading…", new Box(0, c.Y + 90, w, 50), 32, Color.White);
    }
}
