using Kite.Engine.Core;
using Kite.Engine.Rendering;

namespace Kite.Host.Paint;

/// <summary>
/// The masked 2D painter's settings that its completion checker sizes the pen from. Painting itself goes
/// through <see cref="Painter"/>; this holds the pen texture and its size factor.
/// </summary>
public sealed class RenderTexturePainter : Behaviour
{
    /// <summary>The pen's texture, whose size the checker counts with.</summary>
    public Texture? penTex;
    /// <summary>The pen's size factor.</summary>
    public float brushScale = 1f;
}
