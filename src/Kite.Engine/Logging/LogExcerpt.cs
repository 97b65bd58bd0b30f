using System.Globalization;
using System.Text;

namespace Kite.Engine.Logging;

/// <summary>
/// A short, printable piece of text that came from outside (a server's body, a line of an index): control
/// characters, invalid UTF-16 and anything past <c>max</c> characters never reach a log line as they are.
/// </summary>
public static class LogExcerpt
{
    public const int DefaultLength = 80;

    public static string Of(string? text, int max = DefaultLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        var shown = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (shown >= max)
            {
                sb.Append('…');
                break;
            }
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
            }
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else if (c == '\\') sb.Append("\\\\");
            else if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' || char.GetUnicodeCategory(c) == UnicodeCategory.Format)
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
            shown++;
        }
        return sb.ToString();
    }
}
