using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Rendering;

/// <summary>Triangles over vertices with texture coordinates, optional colours and normals, and a bounding box.</summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = [];
    Vector2[] _uv = [];
    Color[] _colors = [];
    Vector3[] _normals = [];
    int[] _triangles = [];

    public Mesh() : base("") { }

    /// <summary>How many vertices the mesh has.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>Setting fewer vertices than the triangles use clears the triangles.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])(value ?? []).Clone();
            foreach (var i in _triangles)
                if (i >= _vertices.Length) { _triangles = []; break; }
        }
    }

    /// <summary>One per vertex, or none.</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set => _uv = CheckLength(value ?? [], nameof(Uv));
    }

    /// <summary>One per vertex, or none (white).</summary>
    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set => _colors = CheckLength(value ?? [], nameof(Colors));
    }

    /// <summary>The surface directions at the vertices.</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set => _normals = CheckLength(value ?? [], nameof(Normals));
    }

    /// <summary>Three vertex indices a triangle.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException($"Triangles take three indices each; {value.Length} is not a multiple of 3.", nameof(value));
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentException($"Triangle index {i} is outside the {_vertices.Length} vertices.", nameof(value));
            _triangles = (int[])value.Clone();
        }
    }

    /// <summary>The box around the mesh's vertices.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Sets the triangles of a part of the mesh: three vertex indices each.</summary>
    public void SetTriangles(int[] triangles, int submesh)
    {
        if (submesh != 0) throw new ArgumentOutOfRangeException(nameof(submesh), "Meshes have one submesh.");
        Triangles = triangles;
    }

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear()
    {
        _vertices = []; _uv = []; _colors = []; _normals = []; _triangles = [];
        Bounds = default;
    }

    /// <summary>Sets <c>Bounds</c> from the vertices.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Per-vertex normals averaged from the faces around each vertex (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Clockwise triangles face the viewer (-Z) in this left-handed world.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.Zero;
        _normals = n;
    }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Color> ColorSpan => _colors;
    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    T[] CheckLength<T>(T[] value, string what)
    {
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"{what} needs one entry per vertex ({_vertices.Length}), not {value.Length}.", what);
        return (T[])value.Clone();
    }
}
