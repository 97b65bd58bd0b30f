using System.Numerics;
using Kite.Engine.Core;

namespace Kite.Engine.Physics;

/// <summary>Where a ray met a 3D collider.</summary>
public readonly record struct RaycastHit(
    Collider Collider,
    Vector3 Point,
    Vector3 Normal,
    float Distance,
    int TriangleIndex,
    Vector3 BarycentricCoordinate,
    Vector2 TextureCoord)
{
    public Transform Transform => Collider.Transform;
}
