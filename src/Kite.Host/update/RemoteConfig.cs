/*
 * Turns the mirror configuration's JSON text into two lists of ConfigUrls. Parse checks the root,
 * List reads one named array and Text one field of an entry. Absent or null values fall back at
 * each level, while a wrong kind throws, so one malformed entry rejects the whole configuration.
 */
using System.Text.Json;

namespace Kite.Host.Update;

/// <summary>The mirror lists: production ("urls") and test ("test_urls").</summary>
public sealed class RemoteConfig
{
    public List<ConfigUrls> urls = [];
    public List<ConfigUrls> test_urls = [];

    /// <summary>
    /// Reads {"urls": [...], "test_urls": [...]}. A missing list is empty; "null" gives null. Anything that is
    /// not of this shape throws <see cref="JsonException"/>.
    /// </summary>
    public static RemoteConfig? Parse(string json)
    {
        // The document is disposed on return, so the result holds only strings from GetString,
        // never a JsonElement.
        using var doc = Kite.Engine.Assets.StrictJson.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        // TryGetProperty in List throws InvalidOperationException on a non-object, so the kind is
        // checked first.
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the mirror configuration is not a JSON object");
        return new RemoteConfig { urls = List(root, "urls"), test_urls = List(root, "test_urls") };
    }

    static List<ConfigUrls> List(JsonElement root, string name)
    {
        var result = new List<ConfigUrls>();
        if (!root.TryGetProperty(name, out var array) || array.ValueKind == JsonValueKind.Null) return result;
        if (array.ValueKind != JsonValueKind.Array) throw new JsonException($"\"{name}\" is not an array");
        foreach (var item in array.EnumerateArray())
        {
            // Null entries are dropped, so [null, {}] gives one mirror.
            if (item.ValueKind == JsonValueKind.Null) continue;
            if (item.ValueKind != JsonValueKind.Object) throw new JsonException($"an entry of \"{name}\" is not an object");
            // A missing url stays null. Only absent or null fields take defaults: "slash": ""
            // stays empty rather than becoming "/".
            result.Add(new ConfigUrls
            {
                url = Text(item, "url"),
                slash = Text(item, "slash") ?? "/",
                suffix = Text(item, "suffix") ?? "",
            });
        }
        return result;
    }

    static string? Text(JsonElement item, string name)
    {
        if (!item.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new JsonException($"\"{name}\" is not a string");
        return v.GetString();
    }
}
