using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kite.Tools.Checking;

/// <summary>The line of an entry of a bundle folder's assets.json, from the "assets[N]" a message names.</summary>
internal static partial class DescriptorLines
{
    [GeneratedRegex(@"assets\[(\d+)\]")]
    private static partial Regex Entry();

    /// <summary>The line where entry N of the "assets" array starts, or null when the text names none or the
    /// file cannot be read as JSON.</summary>
    public static int? LineOf(string descriptor, string text)
    {
        var m = Entry().Match(text);
        if (!m.Success || !int.TryParse(m.Groups[1].Value, out var wanted)) return null;
        try
        {
            var data = File.ReadAllBytes(descriptor);
            var lines = new JsonLines(data);
            var reader = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            int depth = 0, index = -1;
            var inAssets = false;
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName when depth == 1:
                        inAssets = reader.GetString() == "assets";
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        if (depth == 2 && inAssets && ++index == wanted) return lines.LineOf(reader.TokenStartIndex);
                        depth++;
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        depth--;
                        break;
                    default:
                        if (depth == 2 && inAssets && ++index == wanted) return lines.LineOf(reader.TokenStartIndex);
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or JsonException) { }
        return null;
    }
}
