using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using EngineFont = Kite.Engine.UI.Font;

namespace Kite.Desktop;

/// <summary>
/// Text drawn straight onto the framebuffer above the app (the error screen, the shell's overlays), in the face
/// the app's texts use: it has the Chinese glyphs that the device's built-in font lacks.
/// </summary>
internal static class ScreenText
{
    /// <summary>Breaks text into lines no wider than <paramref name="width"/>, at spaces where it can.</summary>
    public static List<string> Wrap(IGraphicsDevice device, string text, float size, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\t", "  ", StringComparison.Ordinal).Split('\n'))
        {
            var rest = paragraph.TrimEnd();
            if (rest.Length == 0) { lines.Add(""); continue; }
            while (rest.Length > 0)
            {
                if (Measure(device, rest, size) <= width) { lines.Add(rest); break; }
                var fit = FitCount(device, rest, size, width);
                var cut = rest.LastIndexOf(' ', Math.Max(0, fit - 1), fit);
                if (cut <= 0) cut = fit;
                lines.Add(rest[..cut].TrimEnd());
                rest = rest[cut..].TrimStart();
            }
        }
        return lines;
    }

    // The longest prefix (in whole characters, at least one) that fits.
    static int FitCount(IGraphicsDevice device, string text, float size, float width)
    {
        int lo = 1, hi = text.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Measure(device, text[..mid], size) <= width) lo = mid;
            else hi = mid - 1;
        }
        // Never split a surrogate pair.
        if (lo < text.Length && lo > 1 && char.IsHighSurrogate(text[lo - 1])) lo--;
        return lo;
    }

    public static float Measure(IGraphicsDevice device, string text, float size) =>
        EngineFont.Default?.GetDeviceFont(device, size, text) is { } font
            ? device.MeasureText(font, text, size).X
            : text.Length * size * 0.6f;

    public static void Draw(IGraphicsDevice device, string text, Vector2 at, float size, Color color)
    {
        if (text.Length == 0) return;
        if (EngineFont.Default?.GetDeviceFont(device, size, text) is { } font) device.DrawText(font, text, at, size, color);
        else device.DrawText(text, at, size, color);
    }
}
