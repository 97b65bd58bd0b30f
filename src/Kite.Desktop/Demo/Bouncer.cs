/*
 * Moves the object by its velocity each frame and, at an edge of the camera's view, turns the
 * speed on that axis and clamps the position.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Runtime;

namespace Kite.Desktop.Demo;

/// <summary>Moves its object and bounces it off the edges of the camera's view.</summary>
public sealed class Bouncer : Behaviour
{
    public Vector2 Velocity { get; set; }

    protected override void Update()
    {
        var half = DemoScenes.HalfView();
        var radius = Transform.LossyScale.X * 0.48f;
        var p = Transform.Position;
        var v = Velocity;
        var x = p.X + v.X * Time.DeltaTime;
        var y = p.Y + v.Y * Time.DeltaTime;
        // Clamping puts the disc back on the border, so the next frame does not turn it again.
        if (MathF.Abs(x) > half.X - radius) { v.X = -v.X; x = Math.Clamp(x, -half.X + radius, half.X - radius); }
        if (MathF.Abs(y) > half.Y - radius) { v.Y = -v.Y; y = Math.Clamp(y, -half.Y + radius, half.Y - radius); }
        Velocity = v;
        Transform.Position = new Vector3(x, y, p.Z);
    }
}
