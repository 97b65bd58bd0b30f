/*
 * Turns a resource name and a requested type into an asset decoded from a file below one root
 * folder. FilesFor finds the matching files, Candidates pairs each with the kinds that fit the
 * type, Read fetches the bytes, and Decode builds the asset or returns the cached one. LoadAsset
 * and LoadAsync stop at the first candidate that decodes, while LoadAll can also expand a sprite
 * sheet. The cache is the shared state: loads fill it under a lock, and Unload and Forget remove
 * entries from it.
 */
using System.Text.Json;
using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;

namespace Kite.Engine.Resources;

/// <summary>
/// The app's packaged resources: a folder whose files load by name (path without extension) and type. A file's
/// extension says which kinds it can be (a picture is a texture or a sprite, "name.txt" a text); a sibling
/// "file.meta" holds its settings as JSON (filter, wrap, pivot, or a "sprites" list for a sheet). Loaded assets
/// are cached until unloaded.
/// </summary>
public sealed class ResourceFolder : IAssetSource
{
    /// <summary>
    /// The order within each list matters: Candidates offers kinds in this order, so a request
    /// whose type fits both picture kinds tries the texture before the sprite. Lookup ignores case,
    /// so ".PNG" finds ".png".
    /// </summary>
    static readonly Dictionary<string, string[]> s_kindsByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = [AssetKinds.Text], [".json"] = [AssetKinds.Text], [".xml"] = [AssetKinds.Text],
        [".csv"] = [AssetKinds.Text], [".lua"] = [AssetKinds.Text], [".bytes"] = [AssetKinds.Bytes],
        [".html"] = [AssetKinds.Text], [".md"] = [AssetKinds.Text],
        [".png"] = [AssetKinds.Texture, AssetKinds.Sprite], [".jpg"] = [AssetKinds.Texture, AssetKinds.Sprite],
        [".jpeg"] = [AssetKinds.Texture, AssetKinds.Sprite],
        [".wav"] = [AssetKinds.Audio], [".ogg"] = [AssetKinds.Audio], [".mp3"] = [AssetKinds.Audio],
        [".ttf"] = [AssetKinds.Font], [".otf"] = [AssetKinds.Font],
    };

    /// <summary>
    /// Guards _cache. It is held only around dictionary access, never while a file is decoded or an
    /// asset destroyed.
    /// </summary>
    readonly object _gate = new();
    /// <summary>
    /// Keyed by kind as well as name, so one picture loaded as a texture and as a sprite has two
    /// separate entries.
    /// </summary>
    readonly Dictionary<(string Name, string Kind), EngineObject> _cache = [];

    /// <summary>
    /// Root is made absolute because FilesFor compares full paths against it, and PackagedResources
    /// compares it to decide whether this folder can be reused.
    /// </summary>
    public ResourceFolder(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    public string Name => "Resources";

    /// <summary>The resource of that name whose kind makes <paramref name="type"/>; null when there is none.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        // A candidate that cannot be read or decoded yields null and the loop moves on, so with
        // "hero.jpg" and "hero.png" a broken jpg falls through to the png.
        foreach (var (entry, kind) in Candidates(name, type))
        {
            var obj = Decode(entry, kind, Read(entry.File!));
            if (obj is not null) return obj;
        }
        return null;
    }

    public EngineObject? Load(string name, Type type) => LoadAsset(name, type);

    public T? Load<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Every asset of that type the resource holds: the sprites of a sheet (its "sprites" setting), or the one asset.</summary>
    public EngineObject[] LoadAll(string name, Type type)
    {
        var result = new List<EngineObject>();
        foreach (var (entry, kind) in Candidates(name, type))
        {
            var bytes = Read(entry.File!);
            if (bytes is null) continue;
            if (kind.Name == AssetKinds.Sprite && entry.Meta.ValueKind == JsonValueKind.Object &&
                entry.Meta.TryGetProperty("sprites", out var sheet) && sheet.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in sheet.EnumerateArray())
                {
                    if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) continue;
                    // A sheet entry carries its own sprite name but shares the sheet's file and
                    // bytes. The cache name joins both: sprite "ok" in "ui/icons" is stored as
                    // "ui/icons#ok", apart from an "ok" in another sheet.
                    var spriteEntry = new AssetEntry(n.GetString()!, AssetKinds.Sprite, entry.File, bytes, WithTexture(s, name), this);
                    if (Decode(spriteEntry, kind, bytes, cacheName: name + "#" + spriteEntry.Name) is { } sprite) result.Add(sprite);
                }
                // A sheet ends the search even when none of its sprites decoded, giving an empty
                // array instead of trying later candidates.
                return result.ToArray();
            }
            if (Decode(entry, kind, bytes) is { } obj) return [obj];
        }
        return [];
    }

    /// <summary>Reads the file on a worker, then decodes it on the main thread between frames.</summary>
    public ResourceRequest LoadAsync(string name, Type type)
    {
        var request = new ResourceRequest();
        var runtime = EngineRuntime.CurrentOrNull;
        // Listed in full on the calling thread, since the sequence is lazy and walking it touches
        // the disk. The worker's results keep the same order, so index i means the same file in
        // both lists.
        var candidates = Candidates(name, type).ToList();
        if (runtime is null)
        {
            // Without a runtime there is no main thread to post to, so the load happens here and
            // the request is returned already finished.
            request.Finish(LoadAsset(name, type));
            return request;
        }
        Task.Run(() => candidates.Select(c => Read(c.Entry.File!)).ToList()).ContinueWith(t =>
        {
            // A failed worker task becomes an empty list, so the request still finishes, with a
            // null asset, and nobody waits forever.
            var read = t.IsCompletedSuccessfully ? t.Result : [];
            runtime.MainThread.Post(() =>
            {
                EngineObject? found = null;
                for (var i = 0; i < read.Count && found is null; i++)
                    found = Decode(candidates[i].Entry, candidates[i].Kind, read[i]);
                request.Finish(found);
            });
        }, TaskScheduler.Default);
        return request;
    }

    /// <summary>Forgets a loaded resource and destroys it.</summary>
    public void Unload(EngineObject asset)
    {
        lock (_gate)
        {
            // One object may sit under several keys, so the cache is searched by reference; the
            // keys are copied out first so that removal does not disturb the enumeration.
            foreach (var key in _cache.Where(kv => ReferenceEquals(kv.Value, asset)).Select(kv => kv.Key).ToList()) _cache.Remove(key);
        }
        if (asset.IsDestroyed) return;
        if (EngineRuntime.CurrentOrNull is not null) EngineObject.DestroyImmediate(asset);
        else asset.DestroyInternal();
    }

    /// <summary>Forgets every cached resource without destroying it.</summary>
    public void Forget()
    {
        lock (_gate) _cache.Clear();
    }

    IEnumerable<(AssetEntry Entry, AssetKind Kind)> Candidates(string name, Type type)
    {
        foreach (var file in FilesFor(name))
        {
            var ext = Path.GetExtension(file);
            var kinds = s_kindsByExtension.TryGetValue(ext, out var k) ? k : [];
            // Any file can be read as bytes when bytes are what is asked for.
            if (type == typeof(TextAsset) && !kinds.Contains(AssetKinds.Text)) kinds = [.. kinds, AssetKinds.Bytes];
            foreach (var kindName in kinds)
            {
                // The requested type may be a base class of what the kind makes; kinds with no
                // registered decoder are skipped.
                if (!AssetKinds.TryGet(kindName, out var kind) || !type.IsAssignableFrom(kind.ResultType)) continue;
                var rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
                yield return (new AssetEntry(name, kindName, rel, null, ReadMeta(file), this), kind);
            }
        }
    }

    /// <summary>Files whose path without extension is <paramref name="name"/>, or whose path is it; never outside the folder.</summary>
    IEnumerable<string> FilesFor(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name) ||
            name.IndexOfAny(['*', '?', '\0']) >= 0) yield break;
        var full = Path.GetFullPath(Path.Combine(Root, name));
        // The separator is part of the prefix so that a sibling such as "Resources2" does not pass
        // as lying under "Resources".
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) yield break;
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) yield break;
        if (File.Exists(full)) yield return full;
        var stem = Path.GetFileName(full);
        // An exact path comes first, then extensions in ordinal order, which makes the choice
        // repeatable: "hero.jpg" precedes "hero.png". The stem is checked again because the
        // pattern "hero.*" also matches "hero.big.png".
        foreach (var f in Directory.EnumerateFiles(dir, stem + ".*").Order(StringComparer.Ordinal))
            if (Path.GetFileNameWithoutExtension(f) == stem && !f.EndsWith(".meta", StringComparison.OrdinalIgnoreCase)) yield return f;
    }

    byte[]? Read(string relativeFile)
    {
        try { return File.ReadAllBytes(Path.Combine(Root, relativeFile)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resources: cannot read {relativeFile}: {ex.Message}");
            return null;
        }
    }

    EngineObject? Decode(AssetEntry entry, AssetKind kind, byte[]? bytes, string? cacheName = null)
    {
        if (bytes is null) return null;
        var key = (cacheName ?? entry.Name, kind.Name);
        // A destroyed asset left in the cache counts as missing; it is decoded afresh and its
        // entry overwritten below.
        lock (_gate)
            if (_cache.TryGetValue(key, out var cached) && !cached.IsDestroyed) return cached;
        var withBytes = new AssetEntry(entry.Name, entry.Kind, entry.File, bytes, entry.Meta, this);
        EngineObject? obj;
        try { obj = kind.Decode(withBytes); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"Resources: {entry.File} cannot be decoded as {kind.Name}: {(ex is BundleException be ? be.Problem : ex.Message)}");
            return null;
        }
        if (obj is null) return null;
        lock (_gate) _cache[key] = obj;
        return obj;
    }

    static JsonElement ReadMeta(string file)
    {
        var metaFile = file + ".meta";
        if (!File.Exists(metaFile)) return BundleTable.EmptyMeta;
        try
        {
            using var doc = StrictJson.Parse(File.ReadAllBytes(metaFile));
            // Cloned because the element would otherwise die with the document disposed at the end
            // of this block.
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc.RootElement.Clone();
            Log.Warning($"Resources: {metaFile} is not a JSON object; ignored");
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            Log.Warning($"Resources: {metaFile} cannot be read ({ex.Message}); ignored");
        }
        return BundleTable.EmptyMeta;
    }

    static JsonElement WithTexture(JsonElement sprite, string textureName)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(sprite.GetRawText())!.AsObject();
        // A texture named by the sprite itself wins; otherwise the sheet's own resource name is
        // filled in.
        node["texture"] ??= textureName;
        return JsonDocument.Parse(node.ToJsonString()).RootElement.Clone();
    }
}
