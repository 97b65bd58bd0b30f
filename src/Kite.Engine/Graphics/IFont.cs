namespace Kite.Engine.Graphics;

/// <summary>A font rasterised on a device at one pixel size, with glyphs for a fixed set of codepoints.</summary>
public interface IFont : IDisposable
{
    int PixelSize { get; }

    /// <summary>Whether the font was loaded with a glyph for the codepoint.</summary>
    bool HasGlyph(int codepoint);
}
