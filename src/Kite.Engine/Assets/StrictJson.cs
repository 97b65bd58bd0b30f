using System.Text.Json;

namespace Kite.Engine.Assets;

/// <summary>
/// JSON from packs and servers, parsed so that every string in it is known to decode. The parser leaves strings
/// undecoded, and invalid UTF-8 or a lone surrogate escape ("\ud800") would otherwise surface as an
/// <see cref="InvalidOperationException"/> from whichever reader asks for that string later. Here it is a
/// <see cref="JsonException"/> at parse time, which every reader of these formats already handles.
/// </summary>
public static class StrictJson
{
    public static JsonDocument Parse(ReadOnlyMemory<byte> json, JsonDocumentOptions options = default) =>
        Checked(JsonDocument.Parse(json, options));

    public static JsonDocument Parse(string json, JsonDocumentOptions options = default) =>
        Checked(JsonDocument.Parse(json, options));

    static JsonDocument Checked(JsonDocument doc)
    {
        try
        {
            Check(doc.RootElement);
            return doc;
        }
        catch (InvalidOperationException ex)
        {
            doc.Dispose();
            throw new JsonException("a string in it is not valid text: " + ex.Message, ex);
        }
    }

    static void Check(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    _ = p.Name;
                    Check(p.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Check(item);
                break;
            case JsonValueKind.String:
                _ = e.GetString();
                break;
        }
    }
}
