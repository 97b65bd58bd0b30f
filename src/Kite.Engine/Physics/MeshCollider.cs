using System.Numerics;

namespace Kite.Engine.Physics;

/// <summary>
/// Triangles that ray casts hit from their front: a triangle is hit when its corners run clockwise as seen from
/// the ray's origin. A hit reports the triangle, its barycentric coordinate and the texture coordinate there.
/// </summary>
public sealed class MeshCollider : Collider
{
    const float Parallel = 1e-9f;

    public TriangleMesh? Mesh { get; set; }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var mesh = Mesh;
        if (mesh is null || mesh.TriangleCount == 0) return false;

        // Cast in local space; the parameter along an unnormalised local direction is the world distance.
        var toLocal = Transform.WorldToLocalMatrix;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var dir = Vector3.TransformNormal(ray.Direction, toLocal);

        var best = maxDistance;
        var found = -1;
        float bu = 0, bv = 0;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var v0 = verts[tris[3 * t]];
            var v1 = verts[tris[3 * t + 1]];
            var v2 = verts[tris[3 * t + 2]];
            if (!Intersect(origin, dir, v0, v1, v2, out var dist, out var u, out var v) || dist > best) continue;
            best = dist;
            found = t;
            bu = u;
            bv = v;
        }
        if (found < 0) return false;

        var i0 = tris[3 * found];
        var i1 = tris[3 * found + 1];
        var i2 = tris[3 * found + 2];
        var bary = new Vector3(1 - bu - bv, bu, bv);
        var uv = Vector2.Zero;
        if (mesh.Uv is { } uvs) uv = uvs[i0] * bary.X + uvs[i1] * bary.Y + uvs[i2] * bary.Z;
        var localNormal = Vector3.Cross(verts[i1] - verts[i0], verts[i2] - verts[i0]);
        var normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)));
        hit = new RaycastHit(this, ray.GetPoint(best), normal, best, found, bary, uv);
        return true;
    }

    /// <summary>Möller–Trumbore, front faces only: the ray meets the plane at <paramref name="distance"/> ≥ 0
    /// inside the triangle, with barycentric weights u (for v1) and v (for v2).</summary>
    static bool Intersect(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, out float distance, out float u, out float v)
    {
        distance = u = v = 0;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (det <= Parallel) return false; // seen from behind, or edge-on
        var inv = 1f / det;
        var s = o - v0;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        distance = Vector3.Dot(e2, q) * inv;
        return distance >= 0;
    }
}
