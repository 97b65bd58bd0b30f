using Kite.Engine.Core;

namespace Kite.Engine.Rendering;

/// <summary>Holds the mesh that the object's mesh renderer (and mesh collider) use.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}
