/*
 * Walks the JSON of a template or scene once, token by token, and gathers what it names together
 * with line numbers. Scan keeps a stack with a frame for each object or array still open, and
 * notes keys and text values in the frame on top. When an object ends, Close judges it by its name
 * and its parent and adds what it finds to the Result. Inner objects close before the ones around
 * them, so a component already has its fields when its own turn comes.
 */
using System.Text.Json;

namespace Kite.Tools.Checking;

/// <summary>What a template or scene file names, with lines: component types, asset references
/// (<c>{"asset": …, "bundle": …}</c>), the keys of its objects and components, and each component's fields.</summary>
internal static class TemplateScan
{
    /// <summary>
    /// Line is where the value of "type" stands; Fields is empty when the component has no "fields"
    /// object.
    /// </summary>
    public readonly record struct ComponentUse(string Type, int Line, IReadOnlyList<Key> Fields);

    public readonly record struct AssetUse(string Asset, string? Bundle, int Line);

    /// <summary>A key of the file, with the value when it is a text (a field's luaPath, say).</summary>
    public readonly record struct Key(string Name, int Line, string? Text);

    /// <summary>A key that no reader of templates or scenes takes: a typo the run would skip.</summary>
    public readonly record struct UnknownKey(string Name, int Line, string Where, IReadOnlyCollection<string> Known);

    public sealed record Result(List<ComponentUse> Components, List<AssetUse> Assets, List<UnknownKey> UnknownKeys);

    /// <summary>
    /// These lists are compared by exact case, so "Name" on an object is reported as unknown.
    /// </summary>
    static readonly string[] s_objectKeys = ["name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children"];
    static readonly string[] s_componentKeys = ["type", "enabled", "fields"];
    static readonly string[] s_sceneKeys = ["name", "objects"];

    /// <summary>
    /// An array is named by the property it is the value of, and its elements take the same name,
    /// so IsObject is what tells the "components" array from a component in it.
    /// </summary>
    sealed class Frame(bool isObject, string? name)
    {
        public bool IsObject { get; } = isObject;
        public string? Name { get; } = name;
        public string? Asset, Bundle, Type;
        public int AssetLine, TypeLine;
        public readonly List<Key> Keys = [];
        public List<Key>? Fields; // a component's, from its "fields" object
    }

    /// <summary>Throws <see cref="JsonException"/> for text that is not JSON.</summary>
    public static Result Scan(byte[] data, bool isScene)
    {
        var lines = new JsonLines(data);
        var result = new Result([], [], []);
        var stack = new List<Frame>();
        string? property = null;
        var propertyLine = 0;
        var reader = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        while (reader.Read())
        {
            // For a value or a start token this is the container around it; for an end token it is
            // the container being closed.
            var top = stack.Count > 0 ? stack[^1] : null;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    property = reader.GetString();
                    propertyLine = lines.LineOf(reader.TokenStartIndex);
                    break;
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    // An element of an array goes by the array's name: an object of "components" is a component.
                    var name = top is null ? null : top.IsObject ? property : top.Name;
                    // Noted with null text, so a key that holds an object or array is checked for
                    // spelling like the others.
                    if (top is { IsObject: true } && property is not null) top.Keys.Add(new Key(property, propertyLine, null));
                    stack.Add(new Frame(reader.TokenType == JsonTokenType.StartObject, name));
                    property = null;
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    stack.RemoveAt(stack.Count - 1);
                    var parent = stack.Count > 0 ? stack[^1] : null;
                    if (top is { IsObject: true }) Close(top, parent, stack.Count == 0, isScene, result);
                    property = null;
                    break;
                default:
                    if (top is { IsObject: true } && property is not null)
                    {
                        var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                        top.Keys.Add(new Key(property, propertyLine, text));
                        var line = lines.LineOf(reader.TokenStartIndex);
                        // A number, true, false or null has no text and matches no case, so
                        // "asset": null yields no asset use.
                        switch (text is null ? null : property)
                        {
                            case "asset": top.Asset = text; top.AssetLine = line; break;
                            case "bundle": top.Bundle = text; break;
                            case "type": top.Type = text; top.TypeLine = line; break;
                        }
                    }
                    property = null;
                    break;
            }
        }
        return result;
    }

    /// <summary>
    /// For {"components":[{"type":"X","fields":{"a":1}}]} the "fields" object closes first and
    /// hands its key a to the component frame; the component, whose parent is the array, then
    /// closes and is recorded as X with that key.
    /// </summary>
    static void Close(Frame frame, Frame? parent, bool isRoot, bool isScene, Result result)
    {
        // Comes before the name is looked at, so an asset reference counts at any depth, also
        // inside a component's fields.
        if (frame.Asset is not null) result.Assets.Add(new AssetUse(frame.Asset, frame.Bundle, frame.AssetLine));
        var inArray = parent is { IsObject: false };
        string[]? known = null;
        var where = "";
        if (isRoot) (known, where) = isScene ? (s_sceneKeys, "a scene") : (s_objectKeys, "an object");
        else if (inArray && frame.Name is "objects" or "children") (known, where) = (s_objectKeys, "an object");
        else if (inArray && frame.Name == "components")
        {
            (known, where) = (s_componentKeys, "a component");
            // A component without a text "type" is not listed, yet its keys are still checked
            // below.
            if (frame.Type is not null) result.Components.Add(new ComponentUse(frame.Type, frame.TypeLine, frame.Fields ?? []));
        }
        else if (frame.Name == "fields" && parent is { IsObject: true, Name: "components" }) parent.Fields = frame.Keys;
        // Objects without a fixed key list, such as "fields" or an asset reference, end here with
        // their keys unchecked.
        if (known is null) return;
        foreach (var key in frame.Keys)
            if (!known.Contains(key.Name, StringComparer.Ordinal))
                result.UnknownKeys.Add(new UnknownKey(key.Name, key.Line, where, known));
    }
}
