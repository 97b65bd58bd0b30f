using System.Numerics;

namespace Kite.Engine.Bones2D;

/// <summary>
/// One picture of an atlas: where it lies in the atlas image (pixels from the top left), whether it was turned a
/// quarter clockwise to fit (its width then runs down the atlas), and how its trimmed pixels sit in the picture's
/// full frame (<see cref="FrameX"/>, <see cref="FrameY"/>: the frame's corner relative to the pixels, zero or less).
/// </summary>
public sealed class TextureFrame
{
    /// <summary>The picture's name.</summary>
    public required string Name { get; init; }
    /// <summary>Where the frame is in the atlas, from the left, in pixels.</summary>
    public required int X { get; init; }
    /// <summary>Where the frame is in the atlas, from the top, in pixels.</summary>
    public required int Y { get; init; }

    /// <summary>The trimmed picture's size as shown (before any turn in the atlas).</summary>
    public required int Width { get; init; }
    /// <summary>The height of the frame in the atlas, in pixels.</summary>
    public required int Height { get; init; }

    /// <summary>Whether the frame is stored turned a quarter in the atlas.</summary>
    public bool Rotated { get; init; }
    /// <summary>Where the cut picture sits in the uncut one, across.</summary>
    public int FrameX { get; init; }
    /// <summary>Where the cut picture sits in the uncut one, down.</summary>
    public int FrameY { get; init; }
    /// <summary>The picture's width before its empty edges were cut, in pixels.</summary>
    public int FrameWidth { get; init; }
    /// <summary>The picture's height before its empty edges were cut, in pixels.</summary>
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
