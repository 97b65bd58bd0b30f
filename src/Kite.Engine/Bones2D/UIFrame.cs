/*
 * Draws one atlas frame as a textured quad filling the rect. Draw turns the rect's corners into
 * device points, pairs them with the frame's UVs and submits two triangles. The vertex array and
 * draw state are kept between calls and refilled by each one.
 */
using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.UI;

namespace Kite.Engine.Bones2D;

/// <summary>One picture of an atlas on a canvas, stretched over the rect (turned pictures shown upright).</summary>
public sealed class UIFrame : Graphic
{
    readonly DrawState _state = new();
    readonly DeviceVertex[] _vertices = new DeviceVertex[4];
    static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    /// <summary>The atlas frame shown.</summary>
    public TextureFrame? Frame { get; set; }

    /// <summary>Sizes the rect to the picture's pixels.</summary>
    public void SetNativeSize()
    {
        if (Frame is null) return;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new Vector2(Frame.Width, Frame.Height);
    }

    public override void Draw(in CanvasDrawContext ctx, float groupAlpha)
    {
        // The pattern also rejects a null frame, a frame without an atlas and a destroyed texture,
        // so f.Atlas can be used below.
        if (Frame is not { Atlas.Texture: { IsDestroyed: false } texture } f) return;
        var r = RectTransform.Rect;
        var m = RectTransform.LocalToWorldMatrix;
        var colour = Color with { A = Color.A * groupAlpha };
        if (colour.A <= 0) return;
        // A local function cannot capture an in parameter, so Corner reads this copy.
        var c = ctx;
        Vector2 Corner(float x, float y) => c.WorldToDevice(Vector3.Transform(new Vector3(x, y, 0), m));
        var a = f.Atlas!;
        // The rect's top edge, YMax, takes v 0 and its bottom edge v 1; the corners run round the
        // quad as QuadIndices expects.
        _vertices[0] = new(new(Corner(r.XMin, r.YMax), 0), f.Uv(0, 0, a.Width, a.Height), colour);
        _vertices[1] = new(new(Corner(r.XMax, r.YMax), 0), f.Uv(1, 0, a.Width, a.Height), colour);
        _vertices[2] = new(new(Corner(r.XMax, r.YMin), 0), f.Uv(1, 1, a.Width, a.Height), colour);
        _vertices[3] = new(new(Corner(r.XMin, r.YMin), 0), f.Uv(0, 1, a.Width, a.Height), colour);
        _state.Reset();
        _state.MainTexture = texture.Bind(ctx.Device);
        _state.Matrix = Rendering.ImmediateState.Ortho(0, ctx.Device.Width, ctx.Device.Height, 0);
        ctx.Device.DrawTriangles(_vertices, QuadIndices, _state);
    }
}
