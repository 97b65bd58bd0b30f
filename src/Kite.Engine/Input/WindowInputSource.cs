using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Runtime;
using Raylib_cs;

namespace Kite.Engine.Input;

/// <summary>Input of the window: the mouse from the window events the player hands the runtime each frame,
/// and, on the window device, the touch screen, the middle button and the second-finger key (either control).</summary>
public sealed class WindowInputSource(EngineRuntime runtime) : IInputSource
{
    readonly EngineRuntime _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));

    public void Read(RawInput frame)
    {
        var events = _runtime.WindowEvents;
        frame.MousePosition = events.MousePosition;
        frame.MouseButtons[0] = events.MouseLeftDown;
        frame.MouseButtons[1] = events.MouseRightDown;
        frame.Focused = events.Focused && !events.Minimized;
        if (_runtime.Device is RaylibDevice) ReadWindow(frame, events);
    }

    static void ReadWindow(RawInput frame, in WindowEvents events)
    {
        frame.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        frame.SecondFingerKey = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var count = Raylib.GetTouchPointCount();
        if (count <= 0) return;
        var view = Letterbox(frame.ScreenWidth, frame.ScreenHeight);
        for (var i = 0; i < count; i++)
        {
            var p = ToFramebuffer(Raylib.GetTouchPosition(i), view, frame.ScreenWidth, frame.ScreenHeight);
            frame.Touches.Add(new RawTouch(Raylib.GetTouchPointId(i), p));
        }
        // Desktop windows report the held mouse as one touch point: that is the mouse, not a finger.
        if (count == 1 && events.MouseLeftDown && Vector2.Distance(frame.Touches[0].Position, events.MousePosition) < 1f)
            frame.Touches.Clear();
    }

    // The window shows the framebuffer scaled to fit and centred, as the window device draws it.
    static (float X, float Y, float W, float H) Letterbox(int width, int height)
    {
        float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var scale = Math.Min(sw / width, sh / height);
        float w = width * scale, h = height * scale;
        return ((sw - w) / 2, (sh - h) / 2, w, h);
    }

    static Vector2 ToFramebuffer(Vector2 p, (float X, float Y, float W, float H) view, int width, int height) =>
        view.W <= 0 || view.H <= 0 ? Vector2.Zero : new Vector2((p.X - view.X) * width / view.W, (p.Y - view.Y) * height / view.H);
}
