using System.Numerics;
using Kite.Engine.Rendering;

namespace Kite.Engine.Physics;

/// <summary>
/// The triangles of a mesh, which ray casts hit from their front: a triangle is hit when its corners run
/// clockwise as seen from the ray's origin (the side that faces a camera in front of it). A hit reports the
/// triangle, its barycentric coordinate and the texture coordinate there. The mesh is read at each cast, so
/// a mesh that is rebuilt is hit where it now is.
/// </summary>
public sealed class MeshCollider : Collider
{
    const float Parallel = 1e-9f;

    /// <summary>The mesh to hit; taken from the object's mesh filter when the collider is added.</summary>
    public Mesh? SharedMesh { get; set; }

    protected override void Awake()
    {
        SharedMesh ??= GetComponent<MeshFilter>()?.SharedMesh;
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var mesh = SharedMesh;
        if (mesh is null || mesh.IsDestroyed) return false;
        var verts = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        var uvs = mesh.UvSpan;
        if (tris.Length < 3) return false;

        // Cast in local space; the parameter along the unnormalised local direction is the world distance.
        var toLocal = Transform.WorldToLocalMatrix;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var dir = Vector3.TransformNormal(ray.Direction, toLocal);

        var best = maxDistance;
        var found = -1;
        float bu = 0, bv = 0;
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            // The mesh drops its triangles when its vertices shrink; this guards a mesh caught half rebuilt.
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            if (!Intersect(origin, dir, verts[a], verts[b], verts[c], out var dist, out var u, out var v) || dist > best) continue;
            best = dist;
            found = t;
            bu = u;
            bv = v;
        }
        if (found < 0) return false;

        int i0 = tris[found], i1 = tris[found + 1], i2 = tris[found + 2];
        var bary = new Vector3(1 - bu - bv, bu, bv);
        var uv = uvs.Length == verts.Length ? uvs[i0] * bary.X + uvs[i1] * bary.Y + uvs[i2] * bary.Z : Vector2.Zero;
        var localNormal = Vector3.Cross(verts[i1] - verts[i0], verts[i2] - verts[i0]);
        var normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)));
        hit = new RaycastHit(this, ray.GetPoint(best), normal, best, found / 3, bary, uv);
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
