using System.Numerics;
using System.Text;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.UI;

/// <summary>
/// A label: text in a font, size and colour, laid out in the rect by <see cref="Alignment"/>, broken into
/// lines at newlines and (with <see cref="HorizontalWrapMode.Wrap"/>) at spaces or between CJK characters.
/// </summary>
public class Text : Graphic
{
    string _value = "";
    int _fontSize = 14;

    /// <summary>The text shown (named Value: a member cannot share its type's name).</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>Null: <see cref="UI.Font.Default"/>.</summary>
    public Font? Font { get; set; }

    /// <summary>Height of a line in canvas units.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Clamp(value, 0, 1000);
    }

    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Line height as a multiple of the font's.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Whether long lines wrap or run over the rectangle's sides.</summary>
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    /// <summary>Whether lines past the rectangle's bottom are cut or shown.</summary>
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Read colour markup (see <see cref="RichText"/>) instead of showing it.</summary>
    public bool SupportRichText { get; set; } = true;

    /// <summary>The characters shown: the text without its markup.</summary>
    public string Plain => SupportRichText ? RichText.Parse(_value).Plain : _value;

    /// <summary>Width of the widest line, unwrapped, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var m = Measurer(Engine.Runtime.EngineRuntime.Current.Device, _fontSize);
            var w = 0f;
            foreach (var line in Plain.Split('\n')) w = Math.Max(w, m(line));
            return w;
        }
    }

    /// <summary>Height of all lines as wrapped in the current rect, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            var m = Measurer(Engine.Runtime.EngineRuntime.Current.Device, _fontSize);
            var lines = Layout(Plain, RectTransform.Rect.Width, m);
            return lines.Count * _fontSize * LineSpacing;
        }
    }

    public override void Draw(in CanvasDrawContext ctx, float groupAlpha)
    {
        if (_value.Length == 0 || _fontSize <= 0) return;
        var color = Color with { A = Color.A * groupAlpha };
        if (color.A <= 0) return;

        var rt = RectTransform;
        var rect = rt.Rect;
        // Device pixels per canvas unit, measured along the rect's vertical (takes canvas scale and camera in).
        var origin = ctx.WorldToDevice(rt.TransformPoint(new Vector3(rect.XMin, rect.YMax, 0)));
        var down = ctx.WorldToDevice(rt.TransformPoint(new Vector3(rect.XMin, rect.YMax - 1, 0)));
        var ppu = Vector2.Distance(origin, down);
        if (ppu <= 0 || !float.IsFinite(ppu)) return;

        var device = ctx.Device;
        var size = _fontSize * ppu;
        var (plain, colors) = SupportRichText ? RichText.Parse(_value) : (_value, new Color?[_value.Length]);
        var font = (Font ?? UI.Font.Default)?.GetDeviceFont(device, size, plain);
        Func<string, float> measure = font is null
            ? line => BuiltInWidth(line, size)
            : line => device.MeasureText(font, line, size).X;

        var width = rect.Width * ppu;
        var height = rect.Height * ppu;
        var lines = Layout(plain, HorizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity, measure);
        var lineHeight = size * LineSpacing;
        if (VerticalOverflow == VerticalWrapMode.Truncate && lines.Count > 1)
        {
            // Whole lines only; the first line stays even in a rect too short for it.
            var fit = Math.Max(1, (int)MathF.Floor((height - size) / lineHeight + 1e-3f) + 1);
            if (fit < lines.Count) lines.RemoveRange(fit, lines.Count - fit);
        }
        var total = (lines.Count - 1) * lineHeight + size;
        var col = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var y = origin.Y + row switch { 0 => 0, 1 => (height - total) / 2, _ => height - total };
        var cursor = 0;
        foreach (var line in lines)
        {
            var w = measure(line);
            var x = origin.X + col switch { 0 => 0, 1 => (width - w) / 2, _ => width - w };
            // Lines are pieces of the plain text in order; find this one to know its characters' colours.
            var start = line.Length == 0 ? cursor : plain.IndexOf(line, cursor, StringComparison.Ordinal);
            if (start < 0) start = cursor;
            cursor = start + line.Length;
            var runStart = 0;
            for (var i = 1; i <= line.Length; i++)
            {
                if (i < line.Length && ColorAt(start + i) == ColorAt(start + runStart)) continue;
                var run = line[runStart..i];
                var runColor = ColorAt(start + runStart) is { } c ? c with { A = c.A * color.A } : color;
                var at = new Vector2(x + (runStart == 0 ? 0 : measure(line[..runStart])), y);
                if (font is null) device.DrawText(run, at, size, runColor);
                else device.DrawText(font, run, at, size, runColor);
                runStart = i;
            }
            y += lineHeight;
        }

        Color? ColorAt(int k) => k < colors.Length ? colors[k] : null;
    }

    /// <summary>Breaks text into lines no wider than <paramref name="maxWidth"/>: at newlines, after spaces, around
    /// CJK characters, and inside a word only when the word alone is too wide.</summary>
    public static List<string> Layout(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var token in Tokens(paragraph))
            {
                var candidate = line.ToString() + token;
                if (measure(candidate.TrimEnd()) <= maxWidth || line.Length == 0 && measure(token.TrimEnd()) <= maxWidth)
                {
                    line.Clear().Append(candidate);
                    continue;
                }
                if (line.Length > 0)
                {
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear();
                }
                var rest = token.TrimStart();
                // A word wider than the line is cut between characters.
                while (rest.Length > 0 && measure(rest.TrimEnd()) > maxWidth)
                {
                    var n = 1;
                    while (n < rest.Length && measure(rest[..(n + 1)]) <= maxWidth) n++;
                    if (char.IsHighSurrogate(rest[n - 1]) && n < rest.Length) n++;
                    lines.Add(rest[..n]);
                    rest = rest[n..];
                }
                line.Append(rest);
            }
            lines.Add(line.ToString().TrimEnd());
        }
        return lines;
    }

    /// <summary>Words with their trailing spaces; each CJK character is a word of its own.</summary>
    static IEnumerable<string> Tokens(string s)
    {
        var sb = new StringBuilder();
        foreach (var rune in s.EnumerateRunes())
        {
            var wide = IsCjk(rune.Value);
            if (wide || (rune.Value != ' ' && sb.Length > 0 && sb[^1] == ' '))
            {
                if (sb.Length > 0) { yield return sb.ToString(); sb.Clear(); }
            }
            sb.Append(rune.ToString());
            if (wide) { yield return sb.ToString(); sb.Clear(); }
        }
        if (sb.Length > 0) yield return sb.ToString();
    }

    static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
        or >= 0xFF00 and <= 0xFF60 or >= 0x20000 and <= 0x3FFFD;

    // The device's built-in font (no TTF at hand) is about half as wide as high per character.
    static float BuiltInWidth(string line, float size) => line.Length * size * 0.55f;

    Func<string, float> Measurer(IGraphicsDevice device, float size)
    {
        var font = (Font ?? UI.Font.Default)?.GetDeviceFont(device, size, Plain);
        return font is null ? line => BuiltInWidth(line, size) : line => device.MeasureText(font, line, size).X;
    }
}
