/*
 * Holds what DemoOverlay needs to draw a disc and moves it in screen pixels, turning it back at
 * the screen's edges.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;

namespace Kite.Desktop.Demo;

/// <summary>A coloured disc the overlay draws at the object's position (screen pixels, origin top left).</summary>
public sealed class DemoSprite : Behaviour
{
    public Color Color { get; set; } = Color.White;
    /// <summary>
    /// The diameter in pixels; the overlay's quad and the edge test below both use it.
    /// </summary>
    public float Size { get; set; } = 48;
    public Vector2 Velocity { get; set; }

    protected override void Update()
    {
        if (Velocity == Vector2.Zero) return;
        var p = Transform.Position;
        var v = Velocity;
        var dt = Kite.Engine.Runtime.Time.DeltaTime;
        var w = Kite.Engine.Platform.Screen.Width;
        var h = Kite.Engine.Platform.Screen.Height;
        var x = p.X + v.X * dt;
        var y = p.Y + v.Y * dt;
        // Half the size keeps the rim, not the centre, at the edge: on a screen 720 wide, a
        // 48-pixel disc stays between 24 and 696.
        if (x < Size / 2 || x > w - Size / 2) { v.X = -v.X; x = Math.Clamp(x, Size / 2, w - Size / 2); }
        if (y < Size / 2 || y > h - Size / 2) { v.Y = -v.Y; y = Math.Clamp(y, Size / 2, h - Size / 2); }
        Velocity = v;
        Transform.Position = new Vector3(x, y, 0);
    }
}
