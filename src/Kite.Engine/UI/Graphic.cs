using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Engine.UI;

/// <summary>
/// Something a canvas draws: a tinted rectangle of its rect transform. Graphics draw in hierarchy order
/// (later siblings on top) and, when <see cref="RaycastTarget"/> is set, are what pointer events hit.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Tint of the element.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer events can land on this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rectangle.</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The root canvas that draws this graphic, or null outside any canvas.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>()?.RootCanvas;

    protected override void Awake()
    {
        if (Transform is not global::Kite.Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    /// <summary>Draws the graphic; <paramref name="groupAlpha"/> is the product of its canvas groups' alphas.</summary>
    public abstract void Draw(in CanvasDrawContext ctx, float groupAlpha);

    /// <summary>Whether the screen point (pixels, origin bottom left) falls inside this graphic's rect as drawn
    /// by <paramref name="canvas"/>.</summary>
    public virtual bool ContainsScreenPoint(Canvas canvas, Vector2 screen)
    {
        Span<Vector3> world = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(world);
        Span<Vector2> s = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++) s[i] = canvas.WorldToScreenPoint(world[i]);
        return InsideConvexQuad(s, screen);
    }

    /// <summary>Draws a sub-rectangle of the rect (local units) showing a part of the texture (0..1, origin bottom left).</summary>
    protected void DrawLocalRect(in CanvasDrawContext ctx, ITexture? texture, Rect local, Rect uv, Color color)
    {
        if (local.Width <= 0 || local.Height <= 0 || color.A <= 0) return;
        var m = RectTransform.LocalToWorldMatrix;
        var tl = ctx.WorldToDevice(Vector3.Transform(new Vector3(local.XMin, local.YMax, 0), m));
        var tr = ctx.WorldToDevice(Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m));
        var br = ctx.WorldToDevice(Vector3.Transform(new Vector3(local.XMax, local.YMin, 0), m));
        var bl = ctx.WorldToDevice(Vector3.Transform(new Vector3(local.XMin, local.YMin, 0), m));
        // Texture coordinates of the device start at the image's top row.
        float u0 = uv.XMin, u1 = uv.XMax, vTop = 1f - uv.YMax, vBottom = 1f - uv.YMin;
        var quad = new Quad(tl, tr, br, bl, new(u0, vTop), new(u1, vTop), new(u1, vBottom), new(u0, vBottom));
        ctx.Device.DrawQuad(texture, quad, color);
    }

    DrawState? _triangleState;

    /// <summary>
    /// Draws triangles given in device pixels (origin top left, y down) through a material's blending and colour,
    /// sampling <paramref name="texture"/> (white when none): how a graphic that is not one rectangle draws.
    /// </summary>
    protected void DrawDeviceTriangles(in CanvasDrawContext ctx, ReadOnlySpan<DeviceVertex> vertices, ReadOnlySpan<int> indices,
        Material? material, Texture? texture)
    {
        if (indices.IsEmpty) return;
        var state = _triangleState ??= new DrawState();
        state.Reset();
        (material is { IsDestroyed: false } ? material : RenderContext.DefaultSpriteMaterial).Apply(state, ctx.Device, texture);
        float w = ctx.Device.Width, h = ctx.Device.Height;
        state.Matrix = new Matrix4x4(2 / w, 0, 0, 0, 0, -2 / h, 0, 0, 0, 0, 0, 0, -1, 1, 0, 1);
        ctx.Device.DrawTriangles(vertices, indices, state);
    }

    static bool InsideConvexQuad(ReadOnlySpan<Vector2> q, Vector2 p)
    {
        // Inside when on the same side of all four edges, whichever the winding (mirrored canvases flip it).
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross == 0) continue;
            var s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return sign != 0 || q[0] == p;
    }
}
