using System.Globalization;
using System.Numerics;

namespace Kite.Engine.Physics;

/// <summary>A half-line from <see cref="Origin"/> along a unit <see cref="Direction"/>.</summary>
public readonly struct Ray
{
    /// <summary>A ray from the origin along the direction (made length 1).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        var len = direction.Length();
        if (!(len > 0) || !float.IsFinite(len)) throw new ArgumentException("A ray needs a direction of non-zero length.", nameof(direction));
        Origin = origin;
        Direction = direction / len;
    }

    /// <summary>Where the ray starts.</summary>
    public Vector3 Origin { get; }

    /// <summary>The direction of the ray, of length 1.</summary>
    public Vector3 Direction { get; }

    /// <summary>The point that far along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Takes a camera's ray through a screen point: <c>Physics.Raycast(camera.ScreenPointToRay(p), out hit)</c>.</summary>
    public static implicit operator Ray((Vector3 Origin, Vector3 Direction) ray) => new(ray.Origin, ray.Direction);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Origin: {Origin}, Dir: {Direction}");
}
