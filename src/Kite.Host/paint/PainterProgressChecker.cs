using Kite.Engine.Rendering;

namespace Kite.Host.Paint;

/// <summary>Progress of painting with the <see cref="Painter"/> on the same object; works on a copy of its data.</summary>
public sealed class PainterProgressChecker : PaintCheckerBase<PainterCheckData>
{
    Painter? m_painter;

    public PainterProgressChecker() : base(canResetData: true) { }

    /// <summary>The painter whose strokes are counted.</summary>
    public Painter? painter => m_painter;

    protected override void FindPainter() => m_painter = GetComponent<Painter>();

    protected override bool TryPen(out Texture pen, out float brushScale)
    {
        pen = m_painter?.penMat?.MainTexture!;
        brushScale = m_painter?.brushScale ?? 1f;
        return pen is not null;
    }
}
