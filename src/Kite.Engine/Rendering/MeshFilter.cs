using Kite.Engine.Core;

namespace Kite.Engine.Rendering;

/// <summary>Holds the mesh that the object's mesh renderer (and mesh collider) use.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh drawn.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The mesh drawn (the same as <c>Mesh</c>).</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}
