using System.Numerics;

namespace Kite.Engine.Bones2D;

/// <summary>
/// One picture of an atlas: where it lies in the atlas image (pixels from the top left), whether it was turned a
/// quarter clockwise to fit (its width then runs down the atlas), and how its trimmed pixels sit in the picture's
/// full frame (<see cref="FrameX"/>, <see cref="FrameY"/>: the frame's corner relative to the pixels, zero or less).
/// </summary>
public sealed class TextureFrame
{
    public required string Name { get; init; }
    public required int X { get; init; }
    public required int Y { get; init; }

    /// <summary>The trimmed picture's size as shown (before any turn in the atlas).</summary>
    public required int Width { get; init; }
    public required int Height { get; init; }

    public bool Rotated { get; init; }
    public int FrameX { get; init; }
    public int FrameY { get; init; }
    public int FrameWidth { get; init; }
    public int FrameHeight { get; init; }

    /// <summary>The atlas this picture belongs to.</summary>
    public TextureFrames? Atlas { get; internal set; }

    /// <summary>Texture coordinates (origin bottom left of the atlas) of a point of the picture given 0..1 from
    /// its top left, as shown.</summary>
    public Vector2 Uv(float u, float v, int atlasWidth, int atlasHeight)
    {
        float px, py;
        if (Rotated)
        {
            // Turned a quarter clockwise: the picture's left edge lies along the atlas region's top.
            px = X + (1 - v) * Height;
            py = Y + u * Width;
        }
        else
        {
            px = X + u * Width;
            py = Y + v * Height;
        }
        return new Vector2(px / atlasWidth, 1 - py / atlasHeight);
    }
}
