using System.Numerics;

namespace Kite.Engine.Physics;

/// <summary>Triangles for a mesh collider: vertices, three vertex indices per triangle, and a texture
/// coordinate per vertex (optional). Checked once here so that ray casts never index out of range.</summary>
public sealed class TriangleMesh
{
    public TriangleMesh(Vector3[] vertices, int[] triangles, Vector2[]? uv = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Triangles come in threes of indices; got {triangles.Length}.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        if (uv is not null && uv.Length != 0 && uv.Length != vertices.Length)
            throw new ArgumentException($"There are {uv.Length} texture coordinates for {vertices.Length} vertices.", nameof(uv));
        Vertices = (Vector3[])vertices.Clone();
        Triangles = (int[])triangles.Clone();
        Uv = uv is { Length: > 0 } ? (Vector2[])uv.Clone() : null;
    }

    public IReadOnlyList<Vector3> Vertices { get; }

    public IReadOnlyList<int> Triangles { get; }

    public IReadOnlyList<Vector2>? Uv { get; }

    public int TriangleCount => Triangles.Count / 3;

    /// <summary>A quad in the xy plane centred on the origin, facing −z (towards a camera in front of it), with
    /// texture coordinates 0..1 from its lower left corner.</summary>
    public static TriangleMesh Quad(float width, float height)
    {
        float x = width / 2, y = height / 2;
        return new TriangleMesh(
            [new(x, y, 0), new(x, -y, 0), new(-x, -y, 0), new(-x, y, 0)],
            [0, 1, 2, 2, 3, 0],
            [new(1, 1), new(1, 0), new(0, 0), new(0, 1)]);
    }
}
