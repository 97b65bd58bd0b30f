using System.Text.Json;

namespace Kite.Engine.Templates;

/// <summary>One object of a template or scene tree, as written: its settings, components and children.</summary>
public sealed class TemplateNode
{
    public required string Name { get; init; }
    public bool Active { get; init; } = true;
    public int Layer { get; init; }
    public string Tag { get; init; } = "Untagged";

    /// <summary>Local position, rotation (Euler degrees) and scale, when given.</summary>
    public JsonElement? Position { get; init; }
    public JsonElement? Rotation { get; init; }
    public JsonElement? Scale { get; init; }

    public IReadOnlyList<TemplateComponent> Components { get; init; } = [];
    public IReadOnlyList<TemplateNode> Children { get; init; } = [];

    /// <summary>Where the node sits in its file ("$.children[1]"), for messages.</summary>
    public required string JsonPath { get; init; }
}

/// <summary>A component of a template object: its type name, enabled flag and named field values.</summary>
public sealed class TemplateComponent
{
    public required string Type { get; init; }
    public bool? Enabled { get; init; }
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Fields { get; init; } = [];
    public required string JsonPath { get; init; }
}
