using System.Numerics;

namespace Kite.Engine.Physics;

/// <summary>
/// Keeps <see cref="Anchor"/> on this body at <see cref="Distance"/> from <see cref="ConnectedAnchor"/> on the
/// connected body. The force it takes is the one that pulls the body back within a single step:
/// mass × stretch / step², so a sudden pull of a heavy body breaks a joint that a slow drift does not.
/// </summary>
public sealed class DistanceJoint2D : Joint2D
{
    float _distance = 1f;

    /// <summary>The distance the joint keeps between its two bodies.</summary>
    public float Distance
    {
        get => _distance;
        set => _distance = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A distance is zero or more.");
    }

    /// <summary>Only stop the bodies going further apart (a rope) instead of holding the distance (a rod).</summary>
    public bool MaxDistanceOnly { get; set; }

    /// <summary>Local point on this body.</summary>
    public Vector2 Anchor { get; set; }

    /// <summary>Local point on the connected body, or a world point without one.</summary>
    public Vector2 ConnectedAnchor { get; set; }

    internal override float Solve(float dt)
    {
        var body = AttachedRigidbody;
        if (body is null || !body.IsActiveAndEnabled) return 0;
        var other = ConnectedBody is { IsActiveAndEnabled: true } c ? c : null;
        var a = World(body, Anchor);
        var b = other is null ? ConnectedAnchor : World(other, ConnectedAnchor);
        var delta = a - b;
        var length = delta.Length();
        var stretch = length - _distance;
        if (MaxDistanceOnly && stretch < 0) stretch = 0;
        if (stretch == 0) return 0;

        var moveA = body.BodyType == RigidbodyType2D.Dynamic;
        var moveB = other is { BodyType: RigidbodyType2D.Dynamic };
        var massA = body.Mass;
        var force = massA * Math.Abs(stretch) / (dt * dt);
        if (force > BreakForce || (!moveA && !moveB)) return force;

        var dir = length > 1e-6f ? delta / length : Vector2.UnitX;
        var shareA = moveA && moveB ? other!.Mass / (massA + other.Mass) : moveA ? 1f : 0f;
        if (moveA) body.Position -= dir * stretch * shareA;
        if (moveB) other!.Position += dir * stretch * (1f - shareA);
        return force;
    }

    static Vector2 World(Rigidbody2D body, Vector2 local)
    {
        var p = body.Transform.TransformPoint(new Vector3(local, 0));
        return new Vector2(p.X, p.Y);
    }
}
