using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;

namespace Kite.Host.Paint;

/// <summary>Builds the canvas quad of the painter on its object to the render texture's size (100 pixels a unit).</summary>
public sealed class ResizePainterQuad : Behaviour
{
    /// <summary>The quad made for the painter's canvas.</summary>
    public Mesh? _mesh;

    protected override void Start()
    {
        var painter = GetComponent<Painter>();
        var filter = GetComponent<MeshFilter>();
        if (painter is null || filter is null) return;
        _mesh ??= Build(painter.renderTexWidth, painter.renderTexHeight);
        filter.Mesh = _mesh;
        if (GetComponent<MeshCollider>() is { } collider) collider.SharedMesh = _mesh;
    }

    /// <summary>A quad mesh of that many pixels (100 a unit), centred.</summary>
    public static Mesh Build(int width, int height)
    {
        float x = 0.005f * width, y = 0.005f * height;
        var mesh = new Mesh
        {
            Name = "Painter Quad",
            Vertices = [new(x, y, 0), new(x, -y, 0), new(-x, -y, 0), new(-x, y, 0)],
            Uv = [new(1, 1), new(1, 0), new(0, 0), new(0, 1)],
            Triangles = [0, 1, 2, 2, 3, 0],
        };
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }
}
