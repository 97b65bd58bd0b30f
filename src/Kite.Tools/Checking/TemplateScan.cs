using System.Text.Json;

namespace Kite.Tools.Checking;

/// <summary>What a template or scene file names, with lines: component types, and asset references
/// (<c>{"asset": …, "bundle": …}</c>).</summary>
internal static class TemplateScan
{
    public readonly record struct ComponentUse(string Type, int Line);

    public readonly record struct AssetUse(string Asset, string? Bundle, int Line);

    sealed class Frame(bool isObject, string? name)
    {
        public bool IsObject { get; } = isObject;
        public string? Name { get; } = name;
        public string? Asset, Bundle, Type;
        public int AssetLine, TypeLine;
    }

    /// <summary>Throws <see cref="JsonException"/> for text that is not JSON.</summary>
    public static (List<ComponentUse> Components, List<AssetUse> Assets) Scan(byte[] data)
    {
        var lines = new JsonLines(data);
        var components = new List<ComponentUse>();
        var assets = new List<AssetUse>();
        var stack = new List<Frame>();
        string? property = null;
        var reader = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        while (reader.Read())
        {
            var top = stack.Count > 0 ? stack[^1] : null;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    property = reader.GetString();
                    break;
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    // An element of an array goes by the array's name: an object of "components" is a component.
                    var name = top is null ? null : top.IsObject ? property : top.Name;
                    stack.Add(new Frame(reader.TokenType == JsonTokenType.StartObject, name));
                    property = null;
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    stack.RemoveAt(stack.Count - 1);
                    var parent = stack.Count > 0 ? stack[^1] : null;
                    if (top is { IsObject: true })
                    {
                        if (top.Asset is not null) assets.Add(new AssetUse(top.Asset, top.Bundle, top.AssetLine));
                        if (top.Type is not null && top.Name == "components" && parent is { IsObject: false })
                            components.Add(new ComponentUse(top.Type, top.TypeLine));
                    }
                    property = null;
                    break;
                case JsonTokenType.String when top is { IsObject: true }:
                    var line = lines.LineOf(reader.TokenStartIndex);
                    switch (property)
                    {
                        case "asset": top.Asset = reader.GetString(); top.AssetLine = line; break;
                        case "bundle": top.Bundle = reader.GetString(); break;
                        case "type": top.Type = reader.GetString(); top.TypeLine = line; break;
                    }
                    property = null;
                    break;
                default:
                    property = null;
                    break;
            }
        }
        return (components, assets);
    }
}
