using System.Numerics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Graphics;

public partial interface IGraphicsDevice
{
    /// <summary>Loads a TrueType font from its file bytes, rasterised at <paramref name="pixelSize"/> with glyphs
    /// for <paramref name="codepoints"/> (text needing others: load again with a larger set).</summary>
    IFont CreateFont(byte[] ttf, int pixelSize, IReadOnlyCollection<int> codepoints);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/> (device pixels).</summary>
    void DrawText(IFont font, string text, Vector2 position, float size, Color color);

    /// <summary>Width and height of one line of text in device pixels.</summary>
    Vector2 MeasureText(IFont font, string text, float size);
}
