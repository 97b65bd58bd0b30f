/*
 * Collects vertices between Begin and End, turns them into an indexed triangle list and draws it
 * through the render system's device. Vertex stamps the current colour and texture coordinate on
 * each point, while the matrices and the material are read only when End calls Draw. Colour,
 * texture coordinate, material and matrices outlast a shape, so they carry over to the next one
 * until changed. Draw also works alone, with vertices, indices and material passed in.
 */
using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Rendering;

/// <summary>The immediate-mode state behind <see cref="GL"/>: matrices, the pass material and the vertices of a Begin/End.</summary>
internal sealed class ImmediateState(RenderSystem system)
{
    static readonly Material s_default = new(Shader.Sprite) { Name = "Immediate Default" };

    readonly Stack<(Matrix4x4 Modelview, Matrix4x4 Projection)> _stack = new();
    readonly List<DeviceVertex> _vertices = [];
    readonly List<int> _indices = [];
    /// <summary>
    /// The mode of the open shape, or -1 when none is open; Vertex and End throw on -1.
    /// </summary>
    int _mode = -1;

    public Matrix4x4 Modelview = Matrix4x4.Identity;
    public Matrix4x4 Projection = Matrix4x4.Identity;
    public Material? Material;
    public Color Color = Color.White;
    public Vector2 TexCoord;

    /// <summary>Deep enough for any nesting; a push without its pop every frame would otherwise grow forever.</summary>
    public const int MaxStackDepth = 64;

    public void Push()
    {
        if (_stack.Count >= MaxStackDepth)
            throw new InvalidOperationException($"PushMatrix: more than {MaxStackDepth} pushes without a PopMatrix.");
        // Saves copies of the two matrices only; colour, texture coordinate and material are not
        // restored by Pop.
        _stack.Push((Modelview, Projection));
    }

    public void Pop()
    {
        if (_stack.Count == 0) throw new InvalidOperationException("PopMatrix without a matching PushMatrix.");
        (Modelview, Projection) = _stack.Pop();
    }

    public void Begin(int mode)
    {
        if (mode is not (GL.TRIANGLES or GL.TRIANGLE_STRIP or GL.TRIANGLE_FAN or GL.QUADS))
            throw new ArgumentOutOfRangeException(nameof(mode), $"Drawing mode {mode} is not one of TRIANGLES (4), TRIANGLE_STRIP (5), TRIANGLE_FAN (6), QUADS (7).");
        if (_mode >= 0)
        {
            // A failed script can leave a Begin open; throwing here would stop all drawing for good.
            Logging.Log.Warning($"GL: Begin while {_vertices.Count} vertices wait for End; they are dropped.");
        }
        _mode = mode;
        _vertices.Clear();
    }

    public void Vertex(Vector3 p)
    {
        if (_mode < 0) throw new InvalidOperationException("Vertex outside Begin/End.");
        _vertices.Add(new DeviceVertex(p, TexCoord, Color));
    }

    public void End()
    {
        if (_mode < 0) throw new InvalidOperationException("End without Begin.");
        var mode = _mode;
        // Closed before drawing, so an exception from Draw does not leave the shape open; the next
        // Begin clears any vertices left behind.
        _mode = -1;
        _indices.Clear();
        var n = _vertices.Count;
        switch (mode)
        {
            case GL.TRIANGLES:
                // Leftover vertices are ignored: 7 vertices give triangles 0-1-2 and 3-4-5, and
                // the last is dropped.
                for (var i = 0; i + 2 < n; i += 3) { _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2); }
                break;
            case GL.TRIANGLE_STRIP:
                for (var i = 2; i < n; i++) { _indices.Add(i - 2); _indices.Add(i - 1); _indices.Add(i); }
                break;
            case GL.TRIANGLE_FAN:
                for (var i = 2; i < n; i++) { _indices.Add(0); _indices.Add(i - 1); _indices.Add(i); }
                break;
            case GL.QUADS:
                for (var i = 0; i + 3 < n; i += 4)
                {
                    // Two triangles share the diagonal from first to third corner: 0-1-2 and 2-3-0
                    // for the first quad.
                    _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
                    _indices.Add(i + 2); _indices.Add(i + 3); _indices.Add(i);
                }
                break;
        }
        // The spans view the lists' own storage without copying, so neither list may change until
        // Draw returns.
        if (_indices.Count > 0) Draw(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices), Material, null);
        _vertices.Clear();
    }

    /// <summary>Draws with the current matrices into the active target.</summary>
    public void Draw(ReadOnlySpan<DeviceVertex> vertices, ReadOnlySpan<int> indices, Material? material, Texture? mainTexture)
    {
        var state = system.Scratch;
        state.Reset();
        // A null or destroyed material falls back to the default sprite material.
        var m = material is { IsDestroyed: false } ? material : s_default;
        m.Apply(state, system.Device, mainTexture);
        // Vectors are rows here, so the left matrix applies first: model-view, then projection.
        state.Matrix = Modelview * Projection;
        system.Device.DrawTriangles(vertices, indices, state);
    }

    /// <summary>Orthographic projection of a box onto clip space; depth is ignored.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top)
    {
        // For an 800 by 600 pixel matrix (0, 800, 600, 0), M11 is 2/800, M22 is -2/600, M41 is -1
        // and M42 is 1, so pixel (0, 0) lands at (-1, 1) and (800, 600) at (1, -1).
        var m = Matrix4x4.Identity;
        m.M11 = 2f / (right - left);
        m.M22 = 2f / (top - bottom);
        m.M33 = 0;
        m.M41 = -(right + left) / (right - left);
        m.M42 = -(top + bottom) / (top - bottom);
        return m;
    }
}
