using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> through its material (the sprite shader when
/// none), depth-tested so that a mesh hides its own far side.</summary>
public sealed class MeshRenderer : Renderer
{
    DeviceVertex[] _buffer = [];

    Mesh? CurrentMesh => GameObject.GetComponent<MeshFilter>()?.Mesh is { IsDestroyed: false } m ? m : null;

    public override Bounds Bounds => CurrentMesh is { } m ? m.Bounds.Transform(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);

    protected internal override bool HasContent => CurrentMesh is { TriangleSpan.Length: > 0 };

    protected internal override void Draw(RenderContext context)
    {
        var mesh = CurrentMesh!;
        var n = mesh.VertexCount;
        if (_buffer.Length < n) _buffer = new DeviceVertex[n];
        var pos = mesh.VertexSpan;
        var uv = mesh.UvSpan;
        var col = mesh.ColorSpan;
        for (var i = 0; i < n; i++)
            _buffer[i] = new DeviceVertex(pos[i], uv.Length == n ? uv[i] : default, col.Length == n ? col[i] : Color.White);
        context.Draw(_buffer.AsSpan(0, n), mesh.TriangleSpan, Transform.LocalToWorldMatrix, SharedMaterial, depthTest: true);
    }
}
