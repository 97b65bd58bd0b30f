/*
 * Turns template and scene JSON into node trees in two steps: ParseDocument makes the document
 * from bytes, then ParseObject or ParseScene walks its root element. ParseObject calls itself for
 * children and ParseComponent for components, handing down a growing path that ends up in each
 * node and in error messages. Only the shape is checked here; component types stay names, and
 * field values and transforms stay raw JSON. Those values are cloned, so the tree stays usable
 * after the document is disposed. Keys that are not looked up are ignored.
 */
using System.Text.Json;
using Kite.Engine.Assets;

namespace Kite.Engine.Templates;

/// <summary>
/// Reads template and scene JSON into <see cref="TemplateNode"/> trees. An object is
/// <c>{"name", "active", "layer", "tag", "position", "rotation", "scale", "components": [{"type", "enabled",
/// "fields": {…}}], "children": [...]}</c>; a scene is <c>{"name", "objects": [...]}</c>. Shape errors name the
/// file and the place in it.
/// </summary>
public static class TemplateParser
{
    /// <summary>
    /// Copies the span, since a document reads from memory that must outlive this call. The caller
    /// owns the returned document and disposes it.
    /// </summary>
    public static JsonDocument ParseDocument(ReadOnlySpan<byte> json, string source)
    {
        try
        {
            return StrictJson.Parse(json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new BundleException(source, $"not valid JSON ({ex.Message})", ex);
        }
    }

    /// <summary>
    /// Reads one object and, by recursion, everything below it. A missing key takes its default,
    /// but a key present with null fails the kind checks, so "children": null is an error, not an
    /// empty list.
    /// </summary>
    public static TemplateNode ParseObject(JsonElement e, string source, string path = "$")
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(source, path, "an object must be a JSON object");
        var name = OptionalString(e, "name", source, path) ?? "GameObject";
        var components = new List<TemplateComponent>();
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Error(source, path, "'components' must be an array");
            var i = 0;
            foreach (var c in comps.EnumerateArray()) components.Add(ParseComponent(c, source, $"{path}.components[{i++}]"));
        }
        var children = new List<TemplateNode>();
        if (e.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw Error(source, path, "'children' must be an array");
            var i = 0;
            foreach (var k in kids.EnumerateArray()) children.Add(ParseObject(k, source, $"{path}.children[{i++}]"));
        }
        var layer = 0;
        if (e.TryGetProperty("layer", out var l))
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. The
            // cast to uint covers both bounds at once: -1 becomes 4294967295, which is over 31.
            if (l.ValueKind != JsonValueKind.Number || !l.TryGetInt32(out layer) || (uint)layer > 31)
                throw Error(source, path, "'layer' must be a whole number from 0 to 31");
        }
        // Transform values are taken without a kind check, so "position": null gives an element of
        // kind Null, while a missing key gives a null Position.
        return new TemplateNode
        {
            Name = name,
            Active = OptionalBool(e, "active", source, path) ?? true,
            Layer = layer,
            Tag = OptionalString(e, "tag", source, path) ?? "Untagged",
            Position = e.TryGetProperty("position", out var p) ? p.Clone() : null,
            Rotation = e.TryGetProperty("rotation", out var r) ? r.Clone() : null,
            Scale = e.TryGetProperty("scale", out var s) ? s.Clone() : null,
            Components = components,
            Children = children,
            JsonPath = path,
        };
    }

    /// <summary>A scene's name (its "name", else <paramref name="fallbackName"/>) and root objects.</summary>
    public static (string Name, IReadOnlyList<TemplateNode> Roots) ParseScene(JsonElement e, string source, string fallbackName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(source, "$", "a scene must be a JSON object");
        var name = OptionalString(e, "name", source, "$") ?? fallbackName;
        var roots = new List<TemplateNode>();
        if (e.TryGetProperty("objects", out var objs))
        {
            if (objs.ValueKind != JsonValueKind.Array) throw Error(source, "$", "'objects' must be an array");
            var i = 0;
            // Paths count from 0, so the second child of the first root is
            // "$.objects[0].children[1]".
            foreach (var o in objs.EnumerateArray()) roots.Add(ParseObject(o, source, $"$.objects[{i++}]"));
        }
        return (name, roots);
    }

    static TemplateComponent ParseComponent(JsonElement c, string source, string path)
    {
        if (c.ValueKind != JsonValueKind.Object) throw Error(source, path, "a component must be a JSON object");
        var type = OptionalString(c, "type", source, path);
        // A missing type and an empty one fail alike; an object's missing name, by contrast, gets
        // a default.
        if (string.IsNullOrEmpty(type)) throw Error(source, path, "a component needs a 'type'");
        var fields = new List<KeyValuePair<string, JsonElement>>();
        if (c.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object) throw Error(source, path, "'fields' must be a JSON object");
            // A list of pairs keeps the fields in the order they were written.
            foreach (var p in f.EnumerateObject()) fields.Add(new(p.Name, p.Value.Clone()));
        }
        // Enabled stays null when the key is absent, so a reader of the tree can tell "not given"
        // from false.
        return new TemplateComponent { Type = type, Enabled = OptionalBool(c, "enabled", source, path), Fields = fields, JsonPath = path };
    }

    /// <summary>
    /// Returns null only for a missing key, which lets callers supply a default with ??; any value
    /// that is not a string throws, JSON null included.
    /// </summary>
    static string? OptionalString(JsonElement e, string key, string source, string path)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw Error(source, path, $"'{key}' must be a string");
        return v.GetString();
    }

    static bool? OptionalBool(JsonElement e, string key, string source, string path)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        // GetBoolean would throw its own exception on other kinds, without the file or the path.
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(source, path, $"'{key}' must be true or false");
        return v.GetBoolean();
    }

    static BundleException Error(string source, string path, string problem) => new(source, $"{path}: {problem}");
}
