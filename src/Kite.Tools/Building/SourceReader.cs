/*
 * Turns one bundle folder into a SourceBundle, a list of assets with their name, kind, file and
 * settings. Read takes the descriptor's entries first, in their written order, and remembers which
 * files they claim; the folder's remaining files follow in ordinal order, with kind and name
 * worked out by Infer. That order carries over into the asset list. The first fault ends the read
 * with a ToolException whose text starts with the file, and for a descriptor entry also with its
 * "assets[N]".
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kite.Engine.Assets;
using Kite.Tools.Cli;

namespace Kite.Tools.Building;

/// <summary>
/// Reads a bundle folder: the assets listed in its "assets.json" (<c>{"assets": [{"file", "name", "kind", …settings}]}</c>)
/// and every other file of the folder, whose kind and name follow from its file name ("panel.template.json" is
/// the template "panel", "logo.png" the texture "logo").
/// </summary>
public static class SourceReader
{
    public const string DescriptorName = "assets.json";

    /// <summary>
    /// The first matching suffix wins, so the double suffixes must stand before ".json"; otherwise
    /// "panel.template.json" would become a text named "panel.template".
    /// </summary>
    static readonly (string Suffix, string Kind)[] s_suffixes =
    [
        (".template.json", AssetKinds.Template), (".scene.json", AssetKinds.Scene), (".material.json", AssetKinds.Material),
        (".png", AssetKinds.Texture), (".jpg", AssetKinds.Texture), (".jpeg", AssetKinds.Texture),
        (".txt", AssetKinds.Text), (".json", AssetKinds.Text), (".xml", AssetKinds.Text), (".csv", AssetKinds.Text),
        (".lua", AssetKinds.Text), (".pex", AssetKinds.Text), (".plist", AssetKinds.Text), (".bytes", AssetKinds.Bytes),
        (".wav", AssetKinds.Audio), (".ogg", AssetKinds.Audio), (".mp3", AssetKinds.Audio),
        (".ttf", AssetKinds.Font), (".otf", AssetKinds.Font),
        (".glsl", AssetKinds.Shader), (".shader", AssetKinds.Shader),
    ];

    public static SourceBundle Read(string folder, string bundlePath)
    {
        var descriptor = Path.Combine(folder, DescriptorName);
        var assets = new List<SourceAsset>();
        // Holds full paths, so that an entry written as "./logo.png" still matches the file found
        // by the folder listing.
        var claimed = new HashSet<string>(StringComparer.Ordinal);
        JsonNode? root;
        try { root = JsonNode.Parse(File.ReadAllText(descriptor), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new ToolException($"{descriptor}: not valid JSON ({ex.Message})"); }
        catch (IOException ex) { throw new ToolException($"{descriptor}: cannot be read ({ex.Message})"); }
        if (root is not JsonObject obj) throw new ToolException($"{descriptor}: must be a JSON object");
        // A descriptor without "assets", or with null there, is accepted and leaves the naming to
        // the files themselves.
        if (obj["assets"] is { } list)
        {
            if (list is not JsonArray array) throw new ToolException($"{descriptor}: 'assets' must be an array");
            var i = 0;
            foreach (var item in array)
            {
                var where = $"{descriptor}: assets[{i++}]";
                if (item is not JsonObject a) throw new ToolException($"{where}: must be a JSON object");
                var file = Text(a, "file", where);
                string? full = null;
                if (file is not null)
                {
                    full = ResolveFile(folder, file, where);
                    claimed.Add(full);
                }
                var inferred = file is null ? null : Infer(Path.GetFileName(file));
                // A written kind beats the one inferred from the suffix. An entry without a file
                // has nothing to infer from and must state its kind.
                var kind = Text(a, "kind", where) ?? inferred?.Kind ?? throw new ToolException($"{where}: 'kind' is missing and cannot be told from the file name");
                // Tried in turn: the entry's own name, the name inside the scene file, then the
                // file name without its suffix.
                var name = Text(a, "name", where) ?? (kind == AssetKinds.Scene ? SceneName(full) : null) ?? inferred?.Name
                           ?? throw new ToolException($"{where}: 'name' is missing");
                // A manifest is a known kind but may not be declared here, so it is refused and
                // also left out of the list in the message.
                if (!AssetKinds.KnownNames.Contains(kind) || kind == AssetKinds.Manifest)
                    throw new ToolException($"{where}: unknown kind '{kind}' (known: {string.Join(", ", AssetKinds.KnownNames.Where(k => k != AssetKinds.Manifest))})");
                var meta = new JsonObject();
                // What is not file, kind or name passes on unchecked as a setting. The clone is
                // needed because a JsonNode can have only one parent.
                foreach (var (k, v) in a)
                    if (k is not ("file" or "kind" or "name")) meta[k] = v?.DeepClone();
                assets.Add(new SourceAsset(name, kind, full, meta, where));
            }
        }
        // Looks at the top level of the folder only; a file in a subfolder becomes an asset only
        // through a descriptor entry.
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var fileName = Path.GetFileName(file);
            if (fileName == DescriptorName || fileName.StartsWith('.') || claimed.Contains(Path.GetFullPath(file))) continue;
            // A file of unknown type stops the read instead of being left out silently.
            var inferred = Infer(fileName) ?? throw new ToolException($"{file}: the kind of this file cannot be told from its name; list it in {DescriptorName} with a 'kind'");
            var name = (inferred.Kind == AssetKinds.Scene ? SceneName(file) : null) ?? inferred.Name;
            assets.Add(new SourceAsset(name, inferred.Kind, Path.GetFullPath(file), [], file));
        }
        return new SourceBundle(bundlePath, folder, assets);
    }

    /// <summary>A scene loads by the name it gives itself; the file name serves when it gives none.</summary>
    static string? SceneName(string? file)
    {
        // An entry may declare a scene without a file; its name must then be written in the entry.
        if (file is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) &&
                   n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } s ? s : null;
        }
        catch (JsonException) { return null; } // reported with its place when the scene is built
    }

    public static (string Name, string Kind)? Infer(string fileName)
    {
        // The length test refuses a file that is nothing but a suffix, such as ".png", which would
        // give an empty name. Case is ignored, so "Logo.PNG" gives the texture "Logo".
        foreach (var (suffix, kind) in s_suffixes)
            if (fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) && fileName.Length > suffix.Length)
                return (fileName[..^suffix.Length], kind);
        return null;
    }

    /// <summary>A file inside the folder, or an absolute path (system fonts are taken from where they are installed).</summary>
    static string ResolveFile(string folder, string file, string where)
    {
        string full;
        if (Path.IsPathRooted(file)) full = Path.GetFullPath(file);
        else
        {
            full = Path.GetFullPath(Path.Combine(folder, file));
            // The closing separator matters: without it, "../ui2/a.png" read from folder "ui"
            // would pass, since "ui2" starts with "ui".
            var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
            if (!full.StartsWith(root, StringComparison.Ordinal)) throw new ToolException($"{where}: file '{file}' is outside the bundle folder");
        }
        if (!File.Exists(full)) throw new ToolException($"{where}: file '{file}' does not exist");
        return full;
    }

    static string? Text(JsonObject a, string key, string where)
    {
        // A missing key and a JSON null both count as not given; a number or an empty string is an
        // error.
        if (a[key] is null) return null;
        if (a[key] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0) return s;
        throw new ToolException($"{where}: '{key}' must be a non-empty text");
    }
}
