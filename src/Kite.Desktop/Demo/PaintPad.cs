/*
 * Turns pointer events into dabs of colour on a render texture that a RawImage shows. A press
 * starts a stroke and each drag event extends it: Paint maps the pointer to a pixel of the pad and
 * fills the gap since the last point with dabs. The last point and the hue carry over between
 * calls. The pad owns its texture and pen material and destroys both with itself.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.UI;
using Kite.Engine.UI.Events;

namespace Kite.Desktop.Demo;

/// <summary>A render texture shown on the interface that a drag paints into with a round pen, colour cycling.</summary>
public sealed class PaintPad : Behaviour, IPointerDownHandler, IDragHandler
{
    const int Width = 480, Height = 300;
    RenderTexture? _target;
    Material? _pen;
    RawImage? _image;
    Vector2? _last;
    float _hue;

    public static PaintPad Create(Canvas canvas)
    {
        var go = new GameObject("PaintPad");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, worldPositionStays: false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(Width, Height);
        rt.AnchoredPosition = new Vector2(0, 40);
        // Must be added before PaintPad, whose Awake looks it up to show the texture.
        go.AddComponent<RawImage>();
        return go.AddComponent<PaintPad>();
    }

    protected override void Awake()
    {
        _target = new RenderTexture(Width, Height);
        _pen = new Material(Shader.Sprite);
        _pen.SetFloat("_BlendSrc", 5);
        _pen.SetFloat("_BlendDst", 10);
        _image = GetComponent<RawImage>();
        Clear();
        // The texture is cleared before it is shown; the 41 dabs then trace a wave from x = 60 to
        // 420, up to 60 pixels either side of y = 150.
        if (_image is not null) _image.Texture = _target;
        // A first stroke, so the pad shows what it is for.
        for (var i = 0; i <= 40; i++) Dab(new Vector2(60 + i * 9, 150 + 60 * MathF.Sin(i / 6f)));
    }

    protected override void OnDestroy()
    {
        Destroy(_target);
        Destroy(_pen);
    }

    public void OnPointerDown(PointerEventData e)
    {
        // Forgets the last stroke's end, so that no line joins it to the new press.
        _last = null;
        Paint(e);
    }

    public void OnDrag(PointerEventData e) => Paint(e);

    void Paint(PointerEventData e)
    {
        if (_image is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(_image.RectTransform, e.Position, out var local)) return;
        var rect = _image.RectTransform.Rect;
        // Measures from the rectangle's corner and scales to pixels: with rect.X = -240 and a
        // width of 480, local x = 0 gives pixel 240.
        var p = new Vector2((local.X - rect.X) / rect.Width * Width, (local.Y - rect.Y) / rect.Height * Height);
        if (_last is { } from)
        {
            // One dab for about every 3 pixels: a move of 30 gives 10. At least one is made, so
            // short moves still paint; i starts at 1 because the starting point is already
            // painted.
            var steps = Math.Max(1, (int)(Vector2.Distance(from, p) / 3));
            for (var i = 1; i <= steps; i++) Dab(Vector2.Lerp(from, p, i / (float)steps));
        }
        else Dab(p);
        _last = p;
    }

    void Clear()
    {
        RenderTexture.Active = _target;
        GL.Clear(true, true, Color.FromBytes(250, 248, 240));
        // Releases the target, so later drawing does not go into the pad.
        RenderTexture.Active = null;
    }

    /// <summary>A soft round dab at a pixel of the pad (origin bottom left), as a fan of triangles.</summary>
    void Dab(Vector2 p)
    {
        // Each dab moves the hue on by 0.004, so the colours come round after about 250 dabs.
        _hue = (_hue + 0.004f) % 1f;
        var c = FromHue(_hue);
        RenderTexture.Active = _target;
        GL.PushMatrix();
        GL.LoadPixelMatrix(0, Width, 0, Height);
        // The pen's pass must be set before GL.Begin, as it decides how the triangles are drawn.
        _pen!.SetPass(0);
        GL.Begin(GL.TRIANGLES);
        const int segments = 16;
        const float r = 9f;
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            GL.Color(c);
            GL.Vertex3(p.X, p.Y, 0);
            GL.Vertex3(p.X + r * MathF.Cos(a0), p.Y + r * MathF.Sin(a0), 0);
            GL.Vertex3(p.X + r * MathF.Cos(a1), p.Y + r * MathF.Sin(a1), 0);
        }
        GL.End();
        GL.PopMatrix();
        RenderTexture.Active = null;
    }

    static Color FromHue(float h)
    {
        var x = h * 6;
        // A clamped triangle wave, shifted for each channel: hue 0 gives red 1, green 0, blue 0;
        // hue 1/3 gives x = 2 and pure green.
        float Channel(float offset) => Math.Clamp(MathF.Abs((x + offset) % 6 - 3) - 1, 0, 1);
        return new Color(Channel(0), Channel(4), Channel(2), 0.85f);
    }
}
