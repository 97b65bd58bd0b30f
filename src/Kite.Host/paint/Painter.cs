using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;
using Kite.Engine.Templates;
using Kite.Engine.UI;

namespace Kite.Host.Paint;

/// <summary>
/// Paints pen strokes into a render texture that the canvas object (a world quad or a raw image) shows through
/// its materials. The scripts feed it a touch position every frame and end strokes themselves.
/// </summary>
public sealed partial class Painter : Behaviour
{
    /// <summary>How a painter's strokes paint.</summary>
    public enum PaintType
    {
        /// <summary>Strokes uncover the hidden picture (<c>sourceTex</c>) under the cover.</summary>
        Scribble = 0,
        /// <summary>As Scribble, with the uncovered part shown through a second material and render texture.</summary>
        ScribbleOverlay = 1,
        /// <summary>Strokes paint the pen colour.</summary>
        DrawLine = 2,
        /// <summary>Strokes paint colours that cycle through <c>paintColorful</c>.</summary>
        DrawColorfulLine = 3,
        /// <summary>Plain painting, blended by the paint's alpha.</summary>
        None = 100,
    }

    const string SourceTexProperty = "_SourceTex";
    const string RenderTexProperty = "_RenderTex";
    const string FactorAProperty = "_FactorA";
    const float PixelsPerUnit = 100f;

    /// <summary>How strokes paint: uncovering a hidden picture (Scribble, ScribbleOverlay), the pen colour (DrawLine), a cycle of colours (DrawColorfulLine), or plain (None).</summary>
    public PaintType paintType = PaintType.Scribble;
    /// <summary>Strokes drawn as round-capped bands (true) or stamped with the pen texture (false).</summary>
    public bool useVectorGraphic = true;
    /// <summary>The pen's size factor (0.1 to 5).</summary>
    public float brushScale = 1f;
    /// <summary>Spacing of the stamps along a stroke, as a fraction of the pen's size.</summary>
    public float drawLerpDamp = 0.02f;
    /// <summary>The colours DrawColorfulLine cycles through.</summary>
    public Color[] paintColorful = [];
    /// <summary>How fast DrawColorfulLine moves to the next colour, per second.</summary>
    public float colorChangeRate = 1f;
    /// <summary>Set the canvas up when the component starts (else call <c>Init</c>).</summary>
    public bool isAutoInit;
    /// <summary>The render textures the painter made go with it (their device memory is freed) when it is destroyed.</summary>
    public bool isAutoDestroy = true;
    /// <summary>Start the canvas showing the hidden picture instead of clear.</summary>
    public bool isShowSource;
    /// <summary>The pen's material; its main texture is the brush.</summary>
    public Material? penMat;
    /// <summary>The material that shows the canvas.</summary>
    public Material? canvasMat;
    /// <summary>The overlay's material (ScribbleOverlay only).</summary>
    public Material? canvasMat2;

    [SerializeField] bool m_renderTexMipmap;
    [SerializeField] Texture? m_sourceTex;
    [SerializeField] int m_renderTexWidth = 256;
    [SerializeField] int m_renderTexHeight = 256;
    [SerializeField] Color m_penColor = Color.White;
    [SerializeField] bool m_isEraser;
    [SerializeField] bool m_isUGUI;
    [SerializeField] MeshCollider[] m_colliders = [];
    [SerializeField] RenderTexture? m_rt;
    [SerializeField] RenderTexture? m_rt2;

    bool m_inited;
    // The canvases this painter made, as opposed to ones a script handed it.
    RenderTexture? m_ownRt;
    RenderTexture? m_ownRt2;
    int m_colorfulIndex = 1;
    Vector3 m_prevMousePosition;
    float m_colorfulTime;
    bool m_isDrawing;
    readonly Rect m_uv = new(0, 0, 1, 1);
    Color m_canvasColor = new(1, 1, 1, 0);

    /// <summary>The hidden picture the scribble modes uncover.</summary>
    public Texture? sourceTex
    {
        get => m_sourceTex;
        set
        {
            m_sourceTex = value;
            var target = paintType == PaintType.ScribbleOverlay && canvasMat2 is not null ? canvasMat2 : canvasMat;
            target?.SetTexture(SourceTexProperty, value);
        }
    }

    /// <summary>The render texture strokes paint into.</summary>
    public RenderTexture? renderTexture
    {
        get => m_rt;
        set
        {
            m_rt = value;
            canvasMat?.SetTexture(RenderTexProperty, value);
        }
    }

    /// <summary>The render texture strokes paint into.</summary>
    public RenderTexture? renderTexture2
    {
        get => m_rt2;
        set
        {
            m_rt2 = value;
            canvasMat2?.SetTexture(RenderTexProperty, value);
        }
    }

    /// <summary>The pen's colour.</summary>
    public Color penColor
    {
        get => m_penColor;
        set => m_penColor = value;
    }

    /// <summary>Whether <c>Init</c> has set the canvas up.</summary>
    public bool isInited => m_inited;
    /// <summary>The canvas's width in pixels.</summary>
    public int renderTexWidth => m_renderTexWidth;
    /// <summary>The canvas's height in pixels.</summary>
    public int renderTexHeight => m_renderTexHeight;

    /// <summary>Sets the canvas size for a painter made at run time; the textures are made at initialisation.</summary>
    public void SetCanvasSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A canvas has a positive size, not {width}x{height}.");
        if (m_inited) throw new InvalidOperationException("The canvas size is fixed once the painter is initialised.");
        m_renderTexWidth = width;
        m_renderTexHeight = height;
    }

    /// <summary>Mip-mapping of the render textures the painter makes.</summary>
    public bool renderTexMipmap
    {
        get => m_renderTexMipmap;
        set => m_renderTexMipmap = value;
    }

    /// <summary>The cover colour read from the canvas material when the painter started.</summary>
    public Color canvasColor => m_canvasColor;

    /// <summary>A stroke is in progress.</summary>
    public bool isDrawing => m_isDrawing;

    /// <summary>The colliders that touches are ray cast against (none: the canvas's own plane).</summary>
    public MeshCollider[] colliders
    {
        get => m_colliders;
        set => m_colliders = value ?? [];
    }

    /// <summary>The canvas is a raw image of the interface rather than a world quad.</summary>
    public bool isUGUI
    {
        get => m_isUGUI;
        set => m_isUGUI = value;
    }

    /// <summary>Whether strokes erase instead of paint.</summary>
    public bool isErase
    {
        get => m_isEraser;
        set
        {
            if (value == m_isEraser) return;
            m_isEraser = value;
            if (m_inited) ApplyPenBlending();
        }
    }

    bool IsLineMode => paintType is PaintType.DrawLine or PaintType.DrawColorfulLine;

    protected override void Start()
    {
        if (isAutoInit) Init();
    }

    /// <summary>Sets the canvas up: makes its render textures and gives the materials their textures.</summary>
    public void Init()
    {
        if (m_inited) return;
        if (penMat is null || canvasMat is null)
        {
            Log.Error("Pen And CanvasMat is Null.");
            return;
        }
        m_inited = true;
        if (canvasMat.HasProperty(Material.ColorProperty)) m_canvasColor = canvasMat.GetColor(Material.ColorProperty);

        if (paintType == PaintType.ScribbleOverlay)
        {
            if (canvasMat2 is null)
            {
                Log.Error("canvasMat2 is Null.");
                return;
            }
            m_rt ??= m_ownRt = CreateTarget();
            canvasMat.SetTexture(Material.MainTexProperty, m_rt);
            if (m_rt2 is null)
            {
                m_rt2 = m_ownRt2 = CreateTarget();
                ClearCanvas(m_rt2);
            }
            canvasMat2.SetTexture(SourceTexProperty, m_sourceTex);
            canvasMat2.SetTexture(RenderTexProperty, m_rt2);
            penMat.SetFloat(Material.BlendSrcProperty, 5);
            penMat.SetFloat(Material.BlendDstProperty, 10);
            canvasMat2.SetFloat(Material.BlendSrcProperty, 1);
            canvasMat2.SetFloat(Material.BlendDstProperty, 0);
        }
        else
        {
            m_rt ??= m_ownRt = CreateTarget();
            if (paintType == PaintType.Scribble)
            {
                canvasMat.SetTexture(SourceTexProperty, m_sourceTex);
                canvasMat.SetTexture(RenderTexProperty, m_rt);
            }
            else canvasMat.MainTexture = m_rt;
            ApplyPenBlending();
        }

        if (m_isUGUI && GetComponent<RawImage>() is { } image) image.Texture = m_rt;
        if (isShowSource && m_sourceTex is not null) ShowTexture(m_sourceTex);
        else ResetCanvas();
    }

    // Nothing else frees a render texture's device memory: each game that paints would leave its canvases behind.
    protected override void OnDestroy()
    {
        if (!isAutoDestroy) return;
        foreach (var own in new[] { m_ownRt, m_ownRt2 })
            if (own is not null && !own.IsDestroyed) DestroyImmediate(own);
        m_ownRt = m_ownRt2 = null;
    }

    RenderTexture CreateTarget() => new(m_renderTexWidth, m_renderTexHeight, 0, RenderTextureFormat.ARGB32)
    {
        Name = Name + " Canvas",
        UseMipMap = m_renderTexMipmap,
        FilterMode = Kite.Engine.Graphics.FilterMode.Bilinear,
    };

    /// <summary>The pen's blend factors for erasing or painting in the current mode.</summary>
    void ApplyPenBlending()
    {
        if (penMat is null) return;
        penMat.SetFloat(Material.CutoffProperty, 0);
        if (m_isEraser)
        {
            penMat.SetFloat(Material.BlendSrcProperty, 0);
            penMat.SetFloat(Material.BlendDstProperty, 10);
            if (IsLineMode) penMat.SetFloat(FactorAProperty, 0);
            return;
        }
        penMat.SetFloat(Material.BlendSrcProperty, 5);
        switch (paintType)
        {
            case PaintType.DrawLine or PaintType.DrawColorfulLine:
                penMat.SetFloat(Material.BlendDstProperty, 10);
                penMat.SetFloat(FactorAProperty, 1);
                break;
            case PaintType.None:
                penMat.SetFloat(Material.BlendDstProperty, 5);
                break;
            default:
                penMat.SetFloat(Material.BlendDstProperty, 1);
                break;
        }
    }

    /// <summary>Adds one stroke point into <paramref name="rt"/>; the first point of a stroke only starts it.</summary>
    public void Drawing(Vector3 screenPosOrUV, Camera camera, RenderTexture rt, bool drawOutside = false, bool posIsUV = false)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(rt);
        if (!m_inited) return;
        if (!TryCanvasUV(screenPosOrUV, camera, posIsUV, out var uv)) return;
        var point = new Vector3(uv.X * rt.Width, rt.Height - uv.Y * rt.Height, 0);
        if (!m_isDrawing)
        {
            m_prevMousePosition = point;
            m_isDrawing = true;
            m_endCap = default;
        }
        if (paintType == PaintType.DrawColorfulLine) AdvanceColourCycle();
        if (IsLineMode) penMat!.Color = m_penColor;

        var previousTarget = RenderTexture.Active;
        // The cap the last segment ended with is still as it was drawn only if nothing has made the canvas the
        // target since (and it is not the target now: then anything may draw into it).
        var untouched = ReferenceEquals(m_endCap.Canvas, rt) && m_endCap.Activations == rt.ActivationCount && !ReferenceEquals(previousTarget, rt);
        RenderTexture.Active = rt;
        GL.PushMatrix();
        try
        {
            GL.LoadPixelMatrix();
            if (useVectorGraphic) DrawVectorSegment(m_prevMousePosition, point, rt, drawOutside, untouched);
            else
            {
                m_endCap = default;
                DrawStampedSegment(m_prevMousePosition, point, rt, drawOutside);
            }
        }
        finally
        {
            GL.PopMatrix();
            RenderTexture.Active = previousTarget;
        }
        m_prevMousePosition = point;
    }

    /// <summary>Ends the stroke; the next <c>Drawing</c> starts a new one.</summary>
    public void EndDraw()
    {
        m_isDrawing = false;
        m_endCap = default;
    }

    void AdvanceColourCycle()
    {
        var n = paintColorful.Length;
        if (n == 0) return;
        var step = Kite.Engine.Runtime.Time.DeltaTime * colorChangeRate;
        m_colorfulIndex = ((m_colorfulIndex % n) + n) % n;
        m_penColor = Color.Lerp(m_penColor, paintColorful[m_colorfulIndex], step);
        m_colorfulTime += step;
        if (m_colorfulTime > 1f)
        {
            m_colorfulTime = 0;
            m_colorfulIndex = (m_colorfulIndex + 1) % n;
        }
    }

    /// <summary>Stamps one pen image at the touch, without touching the stroke state.</summary>
    public void ClickDraw(Vector3 screenPosOrUV, Camera? camera = null, Texture? pen = null, float penScale = 1f,
        Material? drawMat = null, RenderTexture? rt = null, bool posIsUV = false)
    {
        camera ??= Camera.Main;
        pen ??= penMat?.MainTexture;
        drawMat ??= penMat;
        rt ??= m_rt;
        if (camera is null || pen is null || rt is null) return;
        if (!TryCanvasUV(screenPosOrUV, camera, posIsUV, out var uv) || !m_uv.Contains(uv)) return;
        if (drawMat is not null) drawMat.Color = m_penColor;
        float w = pen.Width * penScale, h = pen.Height * penScale;
        float cx = uv.X * rt.Width, cy = rt.Height - uv.Y * rt.Height;
        var previousTarget = RenderTexture.Active;
        RenderTexture.Active = rt;
        GL.PushMatrix();
        try
        {
            GL.LoadPixelMatrix();
            RenderCommands.DrawTexture(new Rect(cx - w / 2, cy - h / 2, w, h), pen, drawMat);
        }
        finally
        {
            GL.PopMatrix();
            RenderTexture.Active = previousTarget;
        }
    }

    /// <summary>
    /// The canvas texture coordinate under a touch: through the listed colliders when there are any (a miss ends
    /// the stroke; a hit elsewhere is ignored), else on the canvas's own rectangle or quad.
    /// </summary>
    internal bool TryCanvasUV(Vector3 screenPosOrUV, Camera camera, bool posIsUV, out Vector2 uv)
    {
        uv = default;
        if (m_colliders.Length > 0)
        {
            if (!Physics.Raycast(camera.ScreenPointToRay(screenPosOrUV), out var hit))
            {
                EndDraw();
                return false;
            }
            if (Array.IndexOf(m_colliders, hit.Collider as MeshCollider) < 0) return false;
            uv = hit.TextureCoord;
            return true;
        }
        Vector2 local;
        if (posIsUV) local = new Vector2(screenPosOrUV.X, screenPosOrUV.Y);
        else if (m_isUGUI && Transform is RectTransform rect)
        {
            // Through the camera of the element's canvas: an overlay canvas has none, and the touch camera
            // would place it in the world.
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screenPosOrUV.X, screenPosOrUV.Y), out local))
                return false;
        }
        else
        {
            var p = Transform.InverseTransformPoint(camera.ScreenToWorldPoint(screenPosOrUV));
            local = new Vector2(p.X, p.Y);
        }
        var size = new Vector2(m_renderTexWidth, m_renderTexHeight);
        if (m_isUGUI)
        {
            var pivot = Transform is RectTransform r ? r.Pivot : new Vector2(0.5f, 0.5f);
            uv = (local + pivot * size) / size;
        }
        else uv = (local * PixelsPerUnit + size / 2) / size;
        return true;
    }

    /// <summary>Draws the whole of <paramref name="rt"/> into <paramref name="otherRt"/> through the material.</summary>
    public void DrawRT2OtherRT(RenderTexture? rt, RenderTexture? otherRt, Material? drawMat = null)
    {
        if (rt is null || otherRt is null) return;
        RenderCommands.Blit(rt, otherRt, drawMat ?? penMat);
    }

    public void ResetCanvas() => ResetCanvas(null);

    /// <summary>The start state: the cover when erasing, else the cover colour fully transparent (transparent
    /// black for the line modes).</summary>
    public void ResetCanvas(RenderTexture? rt)
    {
        rt ??= m_rt;
        if (rt is null) return;
        var cover = m_canvasColor;
        var colour = m_isEraser ? cover with { A = 1 } : IsLineMode ? Color.Clear : cover with { A = 0 };
        Fill(rt, colour);
    }

    /// <summary>Clears the canvas (or the given render texture) to transparent.</summary>
    public void ClearCanvas(RenderTexture? rt = null)
    {
        rt ??= m_rt;
        if (rt is not null) Fill(rt, Color.Clear);
    }

    static void Fill(RenderTexture rt, Color colour)
    {
        var previousTarget = RenderTexture.Active;
        RenderTexture.Active = rt;
        GL.Clear(true, true, colour);
        RenderTexture.Active = previousTarget;
    }

    /// <summary>Copies the texture over the whole canvas.</summary>
    public void ShowTexture(Texture? texture)
    {
        if (texture is null || m_rt is null) return;
        RenderCommands.Blit(texture, m_rt);
    }

    /// <summary>The finished picture: the whole cover gone when erasing, the whole source shown when painting.</summary>
    public void ShowScribbleComplete()
    {
        if (paintType is not (PaintType.Scribble or PaintType.ScribbleOverlay or PaintType.None)) return;
        if (m_isEraser)
        {
            if (m_rt is not null) Fill(m_rt, m_canvasColor with { A = 0 });
        }
        else ShowTexture(m_sourceTex);
    }
}
