/*
 * Handles text by arithmetic alone: font bytes are checked for presence but not parsed, and widths
 * come from code point ranges and the requested size. DrawText measures through MeasureText and
 * appends the box to the device's Calls, leaving pixels untouched. The font object only answers
 * which code points it was created with; measuring and drawing ignore it.
 */
using System.Numerics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Graphics;

public sealed partial class HeadlessDevice
{
    public IFont CreateFont(byte[] ttf, int pixelSize, IReadOnlyCollection<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        if (ttf.Length == 0) throw new ArgumentException("The font data is empty.", nameof(ttf));
        if (pixelSize <= 0) throw new ArgumentOutOfRangeException(nameof(pixelSize), "A font has a positive size.");
        return new HeadlessFont(pixelSize, codepoints);
    }

    /// <summary>Records the text with the box it would take (no glyphs are rasterised).</summary>
    public void DrawText(IFont font, string text, Vector2 position, float size, Color color)
    {
        var box = MeasureText(font, text, size);
        Calls.Add(new DrawCall(DrawCallKind.Text, null, Quad.FromRect(position.X, position.Y, box.X, box.Y), color, text));
    }

    /// <summary>A fixed advance: half the size for narrow characters, the full size for wide (CJK) ones.</summary>
    public Vector2 MeasureText(IFont font, string text, float size)
    {
        var width = 0f;
        // Runes join surrogate pairs, so a character above U+FFFF counts once. At size 20, "A中"
        // gives 10 + 20 = 30; empty text gives 0.
        foreach (var rune in text.EnumerateRunes()) width += IsWide(rune.Value) ? size : size * 0.5f;
        return new Vector2(width, size);
    }

    static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    sealed class HeadlessFont(int pixelSize, IReadOnlyCollection<int> codepoints) : IFont
    {
        readonly HashSet<int> _codepoints = [.. codepoints];
        public int PixelSize { get; } = pixelSize;
        public bool HasGlyph(int codepoint) => _codepoints.Contains(codepoint);
        /// <summary>
        /// Fonts don't go through Track, so LiveResourceCount leaves them out and disposing has
        /// nothing to release.
        /// </summary>
        public void Dispose() { }
    }
}
