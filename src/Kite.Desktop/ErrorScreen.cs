using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Host.Shell;
using Raylib = Raylib_cs.Raylib;

namespace Kite.Desktop;

/// <summary>
/// Draws the script error being shown over the finished frame: title, file and line, message, traceback, sized
/// from the framebuffer so that it reads at any screen size. A click or a key dismisses it; the click does
/// not reach the app.
/// </summary>
public sealed class ErrorScreen(ScriptErrors errors)
{
    static readonly Color Backdrop = new(0.07f, 0.02f, 0.04f, 0.93f);
    static readonly Color TitleColor = new(1f, 0.42f, 0.42f, 1f);
    static readonly Color PlaceColor = new(1f, 0.82f, 0.45f, 1f);
    static readonly Color TextColor = new(0.96f, 0.96f, 0.96f, 1f);
    static readonly Color DimColor = new(0.68f, 0.68f, 0.72f, 1f);

    bool _mouseWasDown;
    bool _swallowMouse;
    ScriptError? _laidOut;
    int _laidOutCount;
    (int W, int H) _laidOutSize;
    // Laid-out lines as a class: ahead-of-time code holds no list of a tuple over our types, which would be compiled
    // at every start.
    readonly List<Line> _lines = [];

    sealed class Line(string text, float size, Color color, float y)
    {
        public readonly string Text = text;
        public readonly float Size = size;
        public readonly Color Color = color;
        public readonly float Y = y;
    }

    public bool IsShowing => errors.Showing is not null;

    /// <summary>Dismisses on a fresh click or key press and keeps that click from the app; returns the events the
    /// app sees.</summary>
    public WindowEvents Filter(IGraphicsDevice device, WindowEvents events)
    {
        var pressed = events.MouseLeftDown && !_mouseWasDown;
        _mouseWasDown = events.MouseLeftDown;
        if (IsShowing && (pressed || KeyPressed(device)))
        {
            errors.Dismiss();
            _swallowMouse = events.MouseLeftDown;
        }
        if (_swallowMouse)
        {
            if (!events.MouseLeftDown) _swallowMouse = false;
            return events with { MouseLeftDown = false, MouseRightDown = false };
        }
        return IsShowing ? events with { MouseLeftDown = false, MouseRightDown = false } : events;
    }

    static bool KeyPressed(IGraphicsDevice device)
    {
        if (device is not RaylibDevice) return false;
        var any = false;
        while (Raylib.GetKeyPressed() != 0) any = true; // drain the queue: one press dismisses one screen
        return any;
    }

    /// <summary>Draws over the frame drawn so far; call between the app's frame and the device's end of frame.</summary>
    public void Draw(IGraphicsDevice device)
    {
        if (errors.Showing is not { } error) return;
        device.SetRenderTarget(null);
        int w = device.Width, h = device.Height;
        if (error != _laidOut || error.Count != _laidOutCount || _laidOutSize != (w, h)) Layout(device, error, w, h);
        device.DrawQuad(null, Quad.FromRect(0, 0, w, h), Backdrop);
        foreach (var line in _lines) ScreenText.Draw(device, line.Text, new Vector2(Margin(w, h), line.Y), line.Size, line.Color);
    }

    /// <summary>Text size in framebuffer pixels: about 30 characters across a portrait screen, 26 lines down a
    /// landscape one (the window may show the framebuffer smaller than it is).</summary>
    public static float BaseSize(int width, int height) => Math.Clamp(MathF.Min(width / 30f, height / 26f), 6f, 96f);

    static float Margin(int w, int h) => BaseSize(w, h) * 0.9f;

    void Layout(IGraphicsDevice device, ScriptError error, int w, int h)
    {
        _laidOut = error;
        _laidOutCount = error.Count;
        _laidOutSize = (w, h);
        _lines.Clear();
        var size = BaseSize(w, h);
        var small = size * 0.82f;
        var margin = Margin(w, h);
        var width = w - 2 * margin;
        var bottom = h - margin - size * 1.3f; // room for the footer
        var y = margin;

        bool Add(string text, float s, Color c, float lineGap = 1.25f)
        {
            foreach (var line in ScreenText.Wrap(device, text, s, width))
            {
                if (y + s > bottom) return false;
                _lines.Add(new Line(line, s, c, y));
                y += s * lineGap;
            }
            return true;
        }

        Add(error.Title, size * 1.35f, TitleColor);
        y += size * 0.3f;
        if (error.Where is { } where) Add(where, size, PlaceColor);
        var full = Add(error.Message, size, TextColor);
        if (full && error.Traceback.Count > 0)
        {
            y += size * 0.5f;
            full = Add("stack traceback:", small, DimColor);
            foreach (var frame in error.Traceback)
                if (!(full = Add("  " + frame, small, TextColor, 1.2f))) break;
        }
        if (!full && y + small <= bottom + size) _lines.Add(new Line("…", small, DimColor, y));

        var footer = "Click or press a key to dismiss";
        if (error.Count > 1) footer += $" · {error.Count}×";
        if (errors.Errors.Count > 1) footer += $" · {errors.Errors.Count} errors";
        foreach (var line in ScreenText.Wrap(device, footer, small, width).Take(1)) _lines.Add(new Line(line, small, DimColor, h - margin - small));
    }
}
