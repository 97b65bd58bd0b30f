using System.Numerics;

namespace Kite.Engine.Graphics;

/// <summary>
/// Four corners in device pixels (origin top left, y down), in the order top-left, top-right, bottom-right,
/// bottom-left, with their texture coordinates (origin top left of the image).
/// </summary>
public readonly record struct Quad(
    Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3,
    Vector2 Uv0, Vector2 Uv1, Vector2 Uv2, Vector2 Uv3)
{
    /// <summary>An axis-aligned rectangle showing the whole texture.</summary>
    public static Quad FromRect(float x, float y, float width, float height) => new(
        new(x, y), new(x + width, y), new(x + width, y + height), new(x, y + height),
        new(0, 0), new(1, 0), new(1, 1), new(0, 1));
}
