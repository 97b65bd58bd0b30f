using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;

namespace Kite.Host.Masks;

/// <summary>
/// Cuts quads to a convex four-cornered region (a mask's rect as it lands on the device, turned or not), with
/// texture coordinates and colours carried along the cuts: what lies outside the region is not drawn at all, and
/// what is drawn blends with what is behind it as the whole quad would have.
/// </summary>
internal static class ConvexClip
{
    /// <summary>A quad cut by the four edges of another keeps at most eight corners.</summary>
    public const int MaxVerticesPerQuad = 8;
    public const int MaxIndicesPerQuad = (MaxVerticesPerQuad - 2) * 3;

    /// <summary>
    /// Cuts each quad of <paramref name="quads"/> (four corners in order) to <paramref name="region"/> (four
    /// corners in order, either winding, in the same space as the quads' x and y) and writes the pieces as triangle
    /// fans; returns the vertices and indices written.
    /// </summary>
    public static (int Vertices, int Indices) Quads(ReadOnlySpan<DeviceVertex> quads, ReadOnlySpan<Vector2> region,
        Span<DeviceVertex> vertices, Span<int> indices)
    {
        // Which side of each edge is inside follows from the region's winding (a mirrored canvas flips it).
        var area = 0f;
        for (var i = 0; i < 4; i++) area += Cross(region[i], region[(i + 1) % 4]);
        if (area == 0) return (0, 0);
        var inward = area > 0 ? 1f : -1f;

        Span<DeviceVertex> a = stackalloc DeviceVertex[MaxVerticesPerQuad];
        Span<DeviceVertex> b = stackalloc DeviceVertex[MaxVerticesPerQuad];
        int nv = 0, ni = 0;
        for (var q = 0; q + 4 <= quads.Length; q += 4)
        {
            quads.Slice(q, 4).CopyTo(a);
            var n = 4;
            for (var e = 0; e < 4 && n > 0; e++)
            {
                n = CutByEdge(a[..n], region[e], region[(e + 1) % 4], inward, b);
                b[..n].CopyTo(a);
            }
            if (n < 3 || nv + n > vertices.Length || ni + (n - 2) * 3 > indices.Length) continue;
            for (var i = 0; i < n; i++) vertices[nv + i] = a[i];
            for (var i = 1; i + 1 < n; i++)
            {
                indices[ni++] = nv;
                indices[ni++] = nv + i;
                indices[ni++] = nv + i + 1;
            }
            nv += n;
        }
        return (nv, ni);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>How far inside the edge from <paramref name="p"/> to <paramref name="q"/> a point is (negative: outside).</summary>
    static float Inside(in DeviceVertex v, Vector2 p, Vector2 q, float inward) =>
        Cross(q - p, new Vector2(v.Position.X, v.Position.Y) - p) * inward;

    /// <summary>One step of the polygon cut: the part of <paramref name="polygon"/> inside one edge.</summary>
    static int CutByEdge(ReadOnlySpan<DeviceVertex> polygon, Vector2 p, Vector2 q, float inward, Span<DeviceVertex> output)
    {
        var n = 0;
        for (var i = 0; i < polygon.Length; i++)
        {
            ref readonly var current = ref polygon[i];
            ref readonly var next = ref polygon[(i + 1) % polygon.Length];
            var dc = Inside(current, p, q, inward);
            var dn = Inside(next, p, q, inward);
            if (dc >= 0 && n < output.Length) output[n++] = current;
            if ((dc >= 0) != (dn >= 0) && n < output.Length) output[n++] = Between(current, next, dc / (dc - dn));
        }
        return n;
    }

    static DeviceVertex Between(in DeviceVertex a, in DeviceVertex b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t), Vector2.Lerp(a.Uv, b.Uv, t), Color.Lerp(a.Color, b.Color, t));
}
