using System.Numerics;
using Kite.Engine.Graphics;

namespace Kite.Engine.UI;

/// <summary>Maps a canvas's world points to device pixels while its graphics draw.</summary>
public readonly struct CanvasDrawContext(IGraphicsDevice device, Canvas canvas, int screenWidth, int screenHeight)
{
    public IGraphicsDevice Device { get; } = device;
    public Canvas Canvas { get; } = canvas;

    /// <summary>Screen pixels (origin bottom left) to device pixels (origin top left).</summary>
    public Vector2 ScreenToDevice(Vector2 screen)
    {
        float sx = screenWidth > 0 ? (float)Device.Width / screenWidth : 1f;
        float sy = screenHeight > 0 ? (float)Device.Height / screenHeight : 1f;
        return new Vector2(screen.X * sx, (screenHeight - screen.Y) * sy);
    }

    public Vector2 WorldToDevice(Vector3 world) => ScreenToDevice(Canvas.WorldToScreenPoint(world));

    /// <summary>Device pixels per screen pixel vertically (text sizes scale with it).</summary>
    public float DeviceScaleY => screenHeight > 0 ? (float)Device.Height / screenHeight : 1f;
}
