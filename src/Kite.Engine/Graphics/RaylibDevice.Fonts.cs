/*
 * Loads TrueType fonts from memory and draws and measures text with them through raylib.
 * CreateFont wraps the loaded font in a RaylibFont, which DrawText and MeasureText unwrap through
 * Native. Text goes straight to raylib instead of joining the device's triangle batch, so DrawText
 * first brings pending work up to date.
 */
using System.Numerics;
using Raylib_cs;
using Color = Kite.Engine.Mathematics.Color;
using RlFont = Raylib_cs.Font;

namespace Kite.Engine.Graphics;

public sealed partial class RaylibDevice
{
    public IFont CreateFont(byte[] ttf, int pixelSize, IReadOnlyCollection<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        if (ttf.Length == 0) throw new ArgumentException("The font data is empty.", nameof(ttf));
        if (pixelSize <= 0) throw new ArgumentOutOfRangeException(nameof(pixelSize), "A font has a positive size.");
        // An empty set would make the loader fall back to its ASCII default; always ask for something.
        var cps = codepoints.Count > 0 ? codepoints.Distinct().Order().ToArray() : [' '];
        var font = Raylib.LoadFontFromMemory(".ttf", ttf, pixelSize, cps, cps.Length);
        // A font that does not parse comes back as the built-in font (which must not be unloaded).
        var builtIn = Raylib.GetFontDefault();
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == builtIn.Texture.Id)
            throw new InvalidOperationException($"The font data ({ttf.Length} bytes) could not be loaded as a TrueType font.");
        // Glyphs are rasterised once at pixelSize, so drawing a 32 pixel font at size 16 samples
        // the atlas at half scale; filtering smooths that.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new RaylibFont(font, pixelSize, cps);
    }

    public void DrawText(IFont font, string text, Vector2 position, float size, Color color)
    {
        if (text.Length == 0) return;
        // A pending target switch comes first, then queued triangles, so that they lie beneath the
        // text. The waiting swap must also finish here, or its held-back clear would later erase
        // the text.
        Settle();
        FlushBatch();
        CompletePresent();
        Raylib.DrawTextEx(Native(font), text, position, size, 0f, ToRl(color));
    }

    /// <summary>
    /// Empty text still has a line's height: size 20 gives (0, 20).
    /// </summary>
    public Vector2 MeasureText(IFont font, string text, float size) =>
        text.Length == 0 ? new Vector2(0, size) : Raylib.MeasureTextEx(Native(font), text, size, 0f);

    static RlFont Native(IFont font) =>
        font is RaylibFont f && !f.Disposed ? f.Font : throw new ArgumentException("The font belongs to another device or was disposed.", nameof(font));

    sealed class RaylibFont(RlFont font, int pixelSize, int[] codepoints) : IFont
    {
        /// <summary>
        /// Filled from the codepoints requested at load; after an empty request only the space is
        /// in it.
        /// </summary>
        readonly HashSet<int> _codepoints = [.. codepoints];
        public RlFont Font { get; } = font;
        public bool Disposed { get; private set; }
        public int PixelSize { get; } = pixelSize;
        public bool HasGlyph(int codepoint) => _codepoints.Contains(codepoint);

        public void Dispose()
        {
            if (Disposed) return;
            // Set even when the window is gone, so Native refuses the font from here on.
            Disposed = true;
            // After the window closed the atlas went with the GL context.
            if (Raylib.IsWindowReady()) Raylib.UnloadFont(Font);
        }
    }
}
