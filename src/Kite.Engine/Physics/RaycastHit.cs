using System.Numerics;
using Kite.Engine.Core;

namespace Kite.Engine.Physics;

/// <summary>Where a ray met a 3D collider.</summary>
/// <param name="Collider">The collider the ray met.</param>
/// <param name="Point">Where it met it, in the world.</param>
/// <param name="Normal">The surface's direction at that point, of length 1.</param>
/// <param name="Distance">How far along the ray, in world units.</param>
/// <param name="TriangleIndex">Which triangle of a mesh collider was hit.</param>
/// <param name="BarycentricCoordinate">Where in that triangle, as weights of its three corners.</param>
/// <param name="TextureCoord">The texture coordinates at that point (for painting on a mesh).</param>
public readonly record struct RaycastHit(
    Collider Collider,
    Vector3 Point,
    Vector3 Normal,
    float Distance,
    int TriangleIndex,
    Vector3 BarycentricCoordinate,
    Vector2 TextureCoord)
{
    /// <summary>The transform of the object hit.</summary>
    public Transform Transform => Collider.Transform;
}
