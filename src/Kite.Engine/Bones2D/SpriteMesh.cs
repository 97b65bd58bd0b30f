using System.Numerics;
using Kite.Engine.Rendering;

namespace Kite.Engine.Bones2D;

/// <summary>Draws the object's <see cref="Armature"/> in the world: one draw per run of slots sharing a texture
/// and blend mode (an armature on one atlas is one draw), sorted with the other renderers.</summary>
public sealed class SpriteMesh : Renderer
{
    Armature? Armature => GameObject.GetComponent<Armature>() is { IsReady: true } a ? a : null;

    public override Bounds Bounds
    {
        get
        {
            if (Armature is not { } a) return new Bounds(Transform.Position, Vector3.Zero);
            var mesh = a.EnsureMesh();
            return Bounds.FromMinMax(new Vector3(mesh.Min, 0), new Vector3(mesh.Max, 0)).Transform(Transform.LocalToWorldMatrix);
        }
    }

    protected internal override bool HasContent => Armature is { } a && a.EnsureMesh().IndexCount > 0;

    protected internal override void Draw(RenderContext context)
    {
        var mesh = Armature!.EnsureMesh();
        var world = Transform.LocalToWorldMatrix;
        foreach (var run in mesh.Runs)
            context.Draw(mesh.Vertices.Slice(run.FirstVertex, run.VertexCount), mesh.Indices.Slice(run.FirstIndex, run.IndexCount),
                world, BlendMaterials.For(run.Blend, SharedMaterial), run.Texture);
    }
}
