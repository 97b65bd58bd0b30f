using System.Numerics;

namespace Kite.Host.Paint;

/// <summary>The points a checker wants covered, in its local space (1 unit = 100 pixels, origin at the picture
/// centre), and the grid step in pixels they were sampled with.</summary>
public abstract class CheckData
{
    /// <summary>The grid step in pixels the points were sampled with.</summary>
    public Vector2 gridSize;
    /// <summary>The points a drawing must reach, in the checker's local space (1 unit = 100 pixels, origin at the picture's centre).</summary>
    public List<Vector2> checkPoints = [];
}

/// <summary>Check data of <see cref="PainterProgressChecker"/>.</summary>
public sealed class PainterCheckData : CheckData
{
    /// <summary>Carried with the data; the checker does not read it.</summary>
    public bool twoDOrThreeD = true;
}

/// <summary>Check data of <see cref="PaintCompleteChecker"/>.</summary>
public sealed class ScribbleCheckData : CheckData;
