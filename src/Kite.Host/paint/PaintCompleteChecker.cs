using Kite.Engine.Rendering;

namespace Kite.Host.Paint;

/// <summary>Completion of painting with the <see cref="RenderTexturePainter"/> on the same object; by default it
/// uses up its check data's own points.</summary>
public sealed class PaintCompleteChecker : PaintCheckerBase<ScribbleCheckData>
{
    RenderTexturePainter? m_painter;

    public PaintCompleteChecker() : base(canResetData: false) { }

    /// <summary>The painter whose strokes are counted.</summary>
    public RenderTexturePainter? painter => m_painter;

    protected override void FindPainter() => m_painter = GetComponent<RenderTexturePainter>();

    protected override bool TryPen(out Texture pen, out float brushScale)
    {
        pen = m_painter?.penTex!;
        brushScale = m_painter?.brushScale ?? 1f;
        return pen is not null;
    }
}
