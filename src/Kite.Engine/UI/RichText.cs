/*
 * Turns marked-up label text into the characters to show plus one colour entry for each, in a
 * single left-to-right scan. At each '<', TryTag decides whether a known tag starts there, and
 * ParseColor resolves its colour. A stack holds the open colours, so a closing tag brings back the
 * enclosing one.
 */
using System.Text;
using Kite.Engine.Mathematics;

namespace Kite.Engine.UI;

/// <summary>
/// The markup labels use: &lt;color=#RRGGBB[AA]&gt; or a colour name, and &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt;
/// (accepted and dropped: the font has one face and the label one size). Anything else stays as written.
/// </summary>
public static class RichText
{
    static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new(0, 0.5f, 0),
        ["lime"] = Color.Green, ["blue"] = Color.Blue, ["yellow"] = new(1, 1, 0), ["grey"] = Color.Gray,
        ["gray"] = Color.Gray, ["orange"] = new(1, 0.647f, 0), ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1),
    };

    /// <summary>The text without markup, and per character the colour markup gave it (null: the label's).</summary>
    public static (string Plain, Color?[] Colors) Parse(string text)
    {
        var plain = new StringBuilder(text.Length);
        var colors = new List<Color?>(text.Length);
        var stack = new Stack<Color>();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var end, out var open, out var name, out var value))
            {
                if (name == "color")
                {
                    // A closing tag with nothing open is still dropped from the text. An
                    // unreadable colour keeps its '<' and the scan resumes one character on, so
                    // the whole tag shows as written.
                    if (!open) { if (stack.Count > 0) stack.Pop(); }
                    else if (ParseColor(value) is { } c) stack.Push(c);
                    else { Append(text[i]); i++; continue; }
                }
                i = end;
                continue;
            }
            Append(text[i]);
            i++;
        }
        return (plain.ToString(), colors.ToArray());

        // Adding to both together keeps them the same length, which lets Text.Draw look up colours
        // by index in the plain text.
        void Append(char ch)
        {
            plain.Append(ch);
            colors.Add(stack.Count > 0 ? stack.Peek() : null);
        }
    }

    static bool TryTag(string s, int at, out int end, out bool open, out string name, out string value)
    {
        end = 0; open = true; name = ""; value = "";
        // The nearest '>' ends the body: in "1 < 2 <b>" the first '<' gets " 2 <b", no known name,
        // so it stays literal and the later <b> is still found.
        var close = s.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = s[(at + 1)..close];
        if (body.StartsWith('/')) { open = false; body = body[1..]; }
        var eq = body.IndexOf('=');
        name = (eq >= 0 ? body[..eq] : body).Trim().ToLowerInvariant();
        value = eq >= 0 ? body[(eq + 1)..].Trim().Trim('"') : "";
        if (name is not ("color" or "b" or "i" or "size")) return false;
        // Only opening tags need a value, so "<color>" stays as text while "</color>" passes.
        if (open && name is "color" or "size" && value.Length == 0) return false;
        end = close + 1;
        return true;
    }

    static Color? ParseColor(string v)
    {
        if (Names.TryGetValue(v, out var named)) return named;
        return Color.TryParseHtml(v, out var c) && v.StartsWith('#') ? c : null;
    }
}
