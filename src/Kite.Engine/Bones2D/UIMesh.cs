using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Rendering;
using Kite.Engine.UI;

namespace Kite.Engine.Bones2D;

/// <summary>Draws the object's <see cref="Armature"/> on its canvas, in the canvas's drawing order; the armature's
/// origin sits at the rect's pivot and a pixel of the armature is a unit of the canvas.</summary>
public sealed class UIMesh : Graphic
{
    readonly DrawState _state = new();
    DeviceVertex[] _device = [];

    public UIMesh() => RaycastTarget = false;

    Armature? Armature => GameObject.GetComponent<Armature>() is { IsReady: true } a ? a : null;

    public override void Draw(in CanvasDrawContext ctx, float groupAlpha)
    {
        if (Armature is not { } armature) return;
        var mesh = armature.EnsureMesh();
        if (mesh.VertexCount == 0) return;
        if (_device.Length < mesh.VertexCount) _device = new DeviceVertex[mesh.VertexCount];
        var m = RectTransform.LocalToWorldMatrix;
        var tint = Color with { A = Color.A * groupAlpha };
        var source = mesh.Vertices;
        for (var i = 0; i < source.Length; i++)
        {
            var v = source[i];
            var d = ctx.WorldToDevice(Vector3.Transform(v.Position, m));
            _device[i] = new DeviceVertex(new Vector3(d, 0), v.Uv,
                new Mathematics.Color(v.Color.R * tint.R, v.Color.G * tint.G, v.Color.B * tint.B, v.Color.A * tint.A));
        }
        var device = ctx.Device;
        foreach (var run in mesh.Runs)
        {
            _state.Reset();
            if (BlendMaterials.For(run.Blend, null) is { } blend) blend.Apply(_state, device, run.Texture);
            else _state.MainTexture = run.Texture is { IsDestroyed: false } t ? t.Bind(device) : null;
            // Device pixels (origin top left) to clip space.
            _state.Matrix = ImmediateState.Ortho(0, device.Width, device.Height, 0);
            device.DrawTriangles(_device.AsSpan(run.FirstVertex, run.VertexCount), mesh.Indices.Slice(run.FirstIndex, run.IndexCount), _state);
        }
    }

    /// <summary>Hits where the armature draws, not its rect.</summary>
    public override bool ContainsScreenPoint(Canvas canvas, Vector2 screen) =>
        Armature is { } a && RectTransformUtility.ScreenPointToWorldPointInRectangle(RectTransform, screen, canvas.ProjectionCamera, out var world) &&
        a.HitTest(world) is not null;
}
