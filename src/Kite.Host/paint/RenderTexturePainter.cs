using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Host.Paint;

/// <summary>
/// The masked painter: strokes of the <see cref="Painter"/> on the same object, kept inside a picture's shapes.
/// Each stroke segment is drawn into a scratch texture, multiplied there by the mask (by blending, so any pen and
/// either device will do) and laid over the canvas. <see cref="PaintType.InsideLines"/> is what a colouring page
/// wants: the mask is the line picture, and a stroke colours only the area enclosed by lines where it began, so a
/// child's scribble stays inside the lines. The eraser is never masked.
/// </summary>
public sealed class RenderTexturePainter : Behaviour
{
    /// <summary>How the masked painter's strokes paint.</summary>
    public enum PaintType
    {
        /// <summary>No mask: as the painter alone.</summary>
        Free = 0,
        /// <summary>Paint lands where the mask is opaque, in proportion to its alpha.</summary>
        InsideMask = 1,
        /// <summary>Paint lands in the area the stroke began in: the open pixels (alpha below
        /// <see cref="lineAlpha"/>) of the mask reachable from there without crossing a line.</summary>
        InsideLines = 2,
    }

    /// <summary>How strokes paint.</summary>
    public PaintType paintType = PaintType.InsideLines;

    /// <summary>The pen's stamp and size factor; the completion checker beside this painter sizes its pen from them.</summary>
    public Texture? penTex;
    /// <summary>The pen's size factor.</summary>
    public float brushScale = 1f;

    /// <summary>The picture whose alpha masks the brush (readable: its pixels are read on the CPU for the areas).</summary>
    public Texture2D? maskTex;

    /// <summary>Mask alpha from which a pixel is a line.</summary>
    public float lineAlpha = 0.5f;

    Painter? m_painter;
    RenderTexture? m_scratch;
    Material? m_multiply;
    Material? m_over;
    Texture2D? m_area;
    byte[] m_areaBytes = []; // RGBA, rows from the bottom: white inside the area, clear outside
    byte[] m_lines = [];
    int[] m_stack = [];
    Texture2D? m_linesOf;
    bool m_areaReady;

    /// <summary>The painter that draws the strokes.</summary>
    public Painter? painter => m_painter;

    /// <summary>The render texture strokes paint into.</summary>
    public RenderTexture? renderTexture => m_painter?.renderTexture;

    /// <summary>Whether the canvas is set up.</summary>
    public bool isInited => m_painter is { isInited: true } && m_scratch is not null;

    /// <summary>The painter's erasing: erasing is never masked.</summary>
    public bool isErase
    {
        get => m_painter?.isErase ?? false;
        set { if (m_painter is not null) m_painter.isErase = value; }
    }

    /// <summary>Readies the painter on this object and the scratch texture; false (and an error logged) without one.</summary>
    public bool Init()
    {
        m_painter ??= GetComponent<Painter>();
        if (m_painter is null)
        {
            Log.Error($"RenderTexturePainter on '{GameObject.Name}': no Painter on the object to paint with.");
            return false;
        }
        m_painter.Init();
        if (m_painter.renderTexture is not { } canvas) return false;
        if (m_scratch is null || m_scratch.Width != canvas.Width || m_scratch.Height != canvas.Height)
            m_scratch = new RenderTexture(canvas.Width, canvas.Height, 0, RenderTextureFormat.ARGB32) { Name = GameObject.Name + " Stroke" };
        // Keeps what is painted where the mask's alpha is (dst × src alpha), then lays the result over the canvas.
        m_multiply ??= Blend("Mask Multiply", 0, 5);
        m_over ??= Blend("Mask Over", 1, 10);
        penTex ??= m_painter.penMat?.MainTexture;
        return true;
    }

    static Material Blend(string name, float src, float dst)
    {
        var m = new Material(Shader.Sprite) { Name = name };
        m.SetFloat(Material.BlendSrcProperty, src);
        m.SetFloat(Material.BlendDstProperty, dst);
        return m;
    }

    /// <summary>Adds one stroke point at a screen position (or, with <paramref name="posIsUV"/>, a point in the
    /// painter's local space), as <see cref="Painter.Drawing"/> does, kept inside the mask.</summary>
    public void Drawing(Vector3 screenPosOrUV, Camera camera, bool posIsUV = false)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!isInited && !Init()) return;
        var p = m_painter!;
        var canvas = p.renderTexture!;
        if (paintType == PaintType.Free || maskTex is not { IsDestroyed: false } mask || p.isErase)
        {
            p.Drawing(screenPosOrUV, camera, canvas, posIsUV: posIsUV);
            return;
        }
        if (paintType == PaintType.InsideLines && !m_areaReady)
        {
            // The stroke's area is found at its first point off the lines; until then nothing is painted.
            if (!p.TryCanvasUV(screenPosOrUV, camera, posIsUV, out var uv) || !FindArea(mask, uv)) return;
            m_areaReady = true;
        }
        var scratch = m_scratch!;
        Clear(scratch);
        p.Drawing(screenPosOrUV, camera, scratch, posIsUV: posIsUV);
        RenderCommands.Blit(paintType == PaintType.InsideLines ? m_area! : mask, scratch, m_multiply);
        RenderCommands.Blit(scratch, canvas, m_over);
    }

    /// <summary>Ends the stroke; the next one starts afresh.</summary>
    public void EndDraw()
    {
        m_painter?.EndDraw();
        m_areaReady = false;
    }

    /// <summary>Puts the cover back over the whole canvas.</summary>
    public void ResetCanvas() => m_painter?.ResetCanvas();

    static void Clear(RenderTexture rt)
    {
        var previous = RenderTexture.Active;
        RenderTexture.Active = rt;
        GL.Clear(true, true, Color.Clear);
        RenderTexture.Active = previous;
    }

    /// <summary>
    /// The open pixels reachable from the touch without crossing a line, as a texture of the mask's size (white
    /// inside, clear outside); false when the touch is off the mask or on a line.
    /// </summary>
    bool FindArea(Texture2D mask, Vector2 uv)
    {
        int w = mask.Width, h = mask.Height;
        if (!(uv.X >= 0 && uv.X < 1 && uv.Y >= 0 && uv.Y < 1)) return false;
        if (!ReadLines(mask)) return false;
        int sx = (int)(uv.X * w), sy = (int)(uv.Y * h);
        if (m_lines[sy * w + sx] != 0) return false;

        if (m_area is null || m_area.Width != w || m_area.Height != h)
        {
            m_area = new Texture2D(w, h) { Name = GameObject.Name + " Area", FilterMode = Kite.Engine.Graphics.FilterMode.Bilinear };
            m_areaBytes = new byte[w * h * 4];
            m_stack = new int[w * h];
        }
        Array.Clear(m_areaBytes);
        // A scan-free flood fill over a stack of pixel indices; each pixel is pushed at most once.
        var top = 0;
        var start = sy * w + sx;
        Mark(start);
        m_stack[top++] = start;
        while (top > 0)
        {
            var i = m_stack[--top];
            int x = i % w, y = i / w;
            if (x > 0) Visit(i - 1, ref top);
            if (x + 1 < w) Visit(i + 1, ref top);
            if (y > 0) Visit(i - w, ref top);
            if (y + 1 < h) Visit(i + w, ref top);
        }
        m_area.LoadRawTextureData(m_areaBytes);
        m_area.Apply();
        return true;
    }

    void Visit(int i, ref int top)
    {
        if (m_lines[i] != 0 || m_areaBytes[i * 4 + 3] != 0) return;
        Mark(i);
        m_stack[top++] = i;
    }

    void Mark(int i) => m_areaBytes.AsSpan(i * 4, 4).Fill(255);

    /// <summary>Which mask pixels are lines, read once per mask.</summary>
    bool ReadLines(Texture2D mask)
    {
        if (ReferenceEquals(m_linesOf, mask) && m_lines.Length == mask.Width * mask.Height) return true;
        if (!mask.IsReadable)
        {
            Log.Error($"RenderTexturePainter on '{GameObject.Name}': the mask '{mask.Name}' is not readable; painting without it.");
            paintType = PaintType.Free;
            return false;
        }
        var pixels = mask.GetPixels();
        m_lines = new byte[pixels.Length];
        for (var i = 0; i < pixels.Length; i++) m_lines[i] = pixels[i].A >= lineAlpha ? (byte)1 : (byte)0;
        m_linesOf = mask;
        return true;
    }
}
