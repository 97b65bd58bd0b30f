/*
 * Converts a bundle's asset table between rows in memory and the JSON of its table entry.
 * ToJsonBytes writes the format tag, the bundle name and the rows in list order. Parse checks the
 * tag before it looks at any row, then validates the rows one by one, so a table is returned whole
 * or a BundleException is thrown. Parsed rows own their settings and stay usable after the JSON
 * document is disposed.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kite.Engine.Assets;

/// <summary>One row of a bundle's asset table: what the asset is called, its kind, its file and its settings.</summary>
public sealed record BundleTableRow(string Name, string Kind, string? File, JsonElement Meta);

/// <summary>
/// The asset table of a bundle (<see cref="BundleFormat.TableEntry"/>): the bundle's own path and its assets in
/// order. The content tool writes it and the engine reads it, through this one type.
/// </summary>
public sealed class BundleTable
{
    public BundleTable(string name, IReadOnlyList<BundleTableRow> assets)
    {
        Name = name;
        Assets = assets;
    }

    /// <summary>The bundle path the bundle was built as, for example "mainapp/comm.unity3d".</summary>
    public string Name { get; }

    public IReadOnlyList<BundleTableRow> Assets { get; }

    /// <summary>
    /// Cloned so that it does not depend on its document; Parse shares it among all rows without
    /// settings.
    /// </summary>
    public static JsonElement EmptyMeta { get; } = JsonDocument.Parse("{}").RootElement.Clone();

    public byte[] ToJsonBytes()
    {
        var rows = new JsonArray();
        foreach (var a in Assets)
        {
            var row = new JsonObject { ["name"] = a.Name, ["kind"] = a.Kind };
            if (a.File is not null) row["file"] = a.File;
            // Empty settings are left out; Parse turns the missing key back into EmptyMeta, so the
            // row reads back the same.
            if (a.Meta.ValueKind == JsonValueKind.Object && a.Meta.EnumerateObject().Any())
                row["meta"] = JsonNode.Parse(a.Meta.GetRawText());
            rows.Add((JsonNode)row);
        }
        var root = new JsonObject { ["format"] = BundleFormat.FormatTag, ["name"] = Name, ["assets"] = rows };
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>Parses a table; every problem names <paramref name="source"/> and the row it is in.</summary>
    public static BundleTable Parse(ReadOnlySpan<byte> json, string source)
    {
        JsonDocument doc;
        try { doc = StrictJson.Parse(json.ToArray()); }
        catch (JsonException ex) { throw new BundleException(source, $"{BundleFormat.TableEntry} is not valid JSON ({ex.Message})", ex); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new BundleException(source, $"{BundleFormat.TableEntry} is not a JSON object");
            // A missing tag and one that is not a string both become null, which the message shows
            // as "(none)".
            var format = root.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
            if (format != BundleFormat.FormatTag)
                throw new BundleException(source, $"{BundleFormat.TableEntry} has format '{format ?? "(none)"}', expected '{BundleFormat.FormatTag}'");
            // A missing name is tolerated and becomes an empty string, unlike the tag and the
            // assets array.
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
                throw new BundleException(source, $"{BundleFormat.TableEntry} has no 'assets' array");
            var rows = new List<BundleTableRow>();
            var i = 0;
            foreach (var a in assets.EnumerateArray())
            {
                if (a.ValueKind != JsonValueKind.Object) throw new BundleException(source, $"asset #{i} is not a JSON object");
                var assetName = RequiredString(a, "name", source, i);
                var kind = RequiredString(a, "kind", source, i);
                string? file = null;
                // Leaving the key out means the asset has no file; an explicit null is not a
                // string and is refused.
                if (a.TryGetProperty("file", out var fe))
                {
                    if (fe.ValueKind != JsonValueKind.String) throw new BundleException(source, $"asset '{assetName}': 'file' is not a string");
                    file = fe.GetString();
                }
                // The clone is needed because the document is disposed on return; reading an
                // uncloned element afterwards would throw.
                var meta = a.TryGetProperty("meta", out var m) ? m.Clone() : EmptyMeta;
                if (meta.ValueKind != JsonValueKind.Object) throw new BundleException(source, $"asset '{assetName}': 'meta' is not a JSON object");
                rows.Add(new BundleTableRow(assetName, kind, file, meta));
                i++;
            }
            return new BundleTable(name, rows);
        }
    }

    static string RequiredString(JsonElement e, string key, string source, int index)
    {
        // An empty string counts as missing: a first row with "name": "" fails with "asset #0 has
        // no 'name'".
        if (e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s) return s;
        throw new BundleException(source, $"asset #{index} has no '{key}'");
    }
}
