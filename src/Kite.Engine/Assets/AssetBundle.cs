using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;

namespace Kite.Engine.Assets;

/// <summary>
/// An opened bundle: its asset table and files, held in memory. Assets decode on first load and are cached, so
/// loading twice gives the same object. Bundles opened with <see cref="LoadFromMemory"/> or
/// <see cref="LoadFromFile"/> are known to the running engine until unloaded; their scenes load by name.
/// </summary>
public sealed class AssetBundle : EngineObject, IAssetSource
{
    readonly List<AssetEntry> _entries = [];
    readonly Dictionary<AssetEntry, EngineObject> _loaded = [];
    ZipDirectory? _zip;
    bool _registered;

    AssetBundle(string name) : base(name) { }

    /// <summary>The bundle's table of assets: name, kind and settings of each.</summary>
    public IReadOnlyList<AssetEntry> Entries => _entries;

    /// <summary>
    /// Reads a bundle without making it known to the engine (tools, inspection). Throws <see cref="BundleException"/>
    /// naming <paramref name="source"/> when the bytes are not a whole, well-formed bundle.
    /// </summary>
    public static AssetBundle Read(byte[] data, string source, long maxBytes = BundleFormat.MaxBundleBytes)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) throw new BundleException(source, "file is empty");
        // The directory is checked now, entries are unpacked when first used.
        var zip = new ZipDirectory(new MemoryStream(data, writable: false), source, BundleFormat.MaxEntryBytes, maxBytes);
        try
        {
            if (!zip.Contains(BundleFormat.TableEntry))
                throw new BundleException(source, $"not a bundle: it has no {BundleFormat.TableEntry}");
            var table = BundleTable.Parse(zip.Read(BundleFormat.TableEntry), source);
            var bundle = new AssetBundle(table.Name.Length > 0 ? BundleFormat.NormalizePath(table.Name) : source) { _zip = zip };
            foreach (var row in table.Assets)
            {
                if (row.File is null)
                {
                    bundle._entries.Add(new AssetEntry(row.Name, row.Kind, null, null, row.Meta, bundle));
                    continue;
                }
                if (!zip.Contains(row.File))
                    throw new BundleException(source, $"asset '{row.Name}' names file '{row.File}', which the bundle does not hold");
                var file = row.File;
                bundle._entries.Add(AssetEntry.Deferred(row.Name, row.Kind, file, () => zip.Read(file), row.Meta, bundle));
            }
            return bundle;
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    /// <summary>Opens a bundle from memory; null, with an error naming the problem, when it cannot be opened.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string? source = null)
    {
        AssetBundle bundle;
        try { bundle = Read(data, source ?? "(memory)", EngineRuntime.CurrentOrNull?.Options.MaxBundleBytes ?? BundleFormat.MaxBundleBytes); }
        catch (BundleException ex)
        {
            Log.Error($"AssetBundle: cannot open {ex.Message}");
            return null;
        }
        return BundleRegistry.ForCurrent().Add(bundle) ? bundle : null;
    }

    /// <summary>A bundle file of the app's own directories; null, with an error, when it cannot be read.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        path = AppFiles.Resolve(path, write: false);
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AssetBundle: cannot read {path}: {ex.Message}");
            return null;
        }
        return LoadFromMemory(data, path);
    }

    /// <summary>Opens on the next frame (the bytes are at hand; the wait keeps callers' frame order).</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data, string? source = null)
    {
        var request = new AssetBundleCreateRequest();
        Defer(() => request.Finish(LoadFromMemory(data, source)));
        return request;
    }

    /// <summary>Reads the file on a worker and opens it on the main thread between frames.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        path = AppFiles.Resolve(path, write: false);
        var request = new AssetBundleCreateRequest();
        if (EngineRuntime.CurrentOrNull is not { } runtime)
        {
            request.Finish(LoadFromFile(path));
            return request;
        }
        Task.Run(() => File.ReadAllBytes(path)).ContinueWith(t => runtime.MainThread.Post(() =>
        {
            if (t.IsCompletedSuccessfully) request.Finish(LoadFromMemory(t.Result, path));
            else
            {
                Log.Error($"AssetBundle: cannot read {path}: {t.Exception?.InnerException?.Message}");
                request.Finish(null);
            }
        }), TaskScheduler.Default);
        return request;
    }

    /// <summary>The bundle loaded under that path, or null.</summary>
    public static AssetBundle? GetLoaded(string bundlePath) => BundleRegistry.ForCurrent().Find(bundlePath);

    /// <summary>Every bundle loaded now.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => BundleRegistry.ForCurrent().All;

    /// <summary>Whether the bundle has an asset of that name.</summary>
    public bool Contains(string name) => FindEntries(name).Any();

    /// <summary>The names of every asset of the bundle.</summary>
    public string[] GetAllAssetNames() => _entries.Select(e => e.Name).ToArray();

    /// <summary>The names of the bundle's scenes.</summary>
    public string[] GetAllScenePaths() => _entries.Where(e => e.Kind == AssetKinds.Scene).Select(e => e.Name).ToArray();

    /// <summary>The table entry of the asset of that name, or nil.</summary>
    public AssetEntry? GetEntry(string name) => FindEntries(name).FirstOrDefault();

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name whose kind makes <paramref name="type"/> (or a subtype); null when there is none.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (!CheckUsable(name)) return null;
        AssetEntry? undecodable = null;
        foreach (var e in FindEntries(name))
        {
            if (!AssetKinds.TryGet(e.Kind, out var kind)) { undecodable ??= e; continue; }
            if (!type.IsAssignableFrom(kind.ResultType)) continue;
            return Decode(e, kind);
        }
        if (undecodable is not null)
            Log.Warning($"AssetBundle {Name}: asset '{name}' is of kind '{undecodable.Kind}', which has no decoder registered");
        return null;
    }

    /// <summary>Loads the asset of that name and class over the coming frames; <c>coroutine.waitfor</c> the request, then read its asset.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var request = new AssetBundleRequest();
        Defer(() => request.Finish(LoadAsset(name, type), null));
        return request;
    }

    /// <summary>Every asset of the bundle.</summary>
    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset of the bundle of that class.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        if (!CheckUsable("(all)")) return [];
        var result = new List<EngineObject>();
        foreach (var e in _entries)
        {
            if (!AssetKinds.TryGet(e.Kind, out var kind) || !type.IsAssignableFrom(kind.ResultType)) continue;
            if (Decode(e, kind) is { } obj) result.Add(obj);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Forgets the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are destroyed
    /// too; without, they stay usable (objects made from its templates always stay).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (_registered) BundleRegistry.ForCurrent().Remove(this);
        _registered = false;
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in _loaded.Values)
            {
                // A sprite made from its own picture holds a texture nobody else loaded.
                if (obj is Rendering.Sprite sprite && !_loaded.ContainsValue(sprite.Texture)) DestroyAsset(sprite.Texture);
                DestroyAsset(obj);
            }
        }
        _loaded.Clear();
        _zip?.Dispose();
        DestroyInternal();
    }

    internal void MarkRegistered() => _registered = true;

    internal bool TryFindScene(string name, out SceneAssetRef found)
    {
        found = default;
        if (IsDestroyed) return false;
        foreach (var e in _entries)
        {
            if (e.Kind != AssetKinds.Scene || !string.Equals(e.Name, name, StringComparison.Ordinal)) continue;
            found = new SceneAssetRef(this, e);
            return true;
        }
        return false;
    }

    internal EngineObject? Decode(AssetEntry e, AssetKind kind)
    {
        if (_loaded.TryGetValue(e, out var cached) && !cached.IsDestroyed) return cached;
        EngineObject? obj;
        try { obj = kind.Decode(e); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"AssetBundle {Name}: asset '{e.Name}' ({e.Kind}) cannot be decoded: {(ex is BundleException be ? be.Problem : ex.Message)}");
            return null;
        }
        if (obj is null)
        {
            Log.Error($"AssetBundle {Name}: asset '{e.Name}' ({e.Kind}) decoded to nothing");
            return null;
        }
        _loaded[e] = obj;
        return obj;
    }

    IEnumerable<AssetEntry> FindEntries(string name)
    {
        // Exact names first, then the same name in other case, as content authors do not always agree on case.
        foreach (var e in _entries)
            if (string.Equals(e.Name, name, StringComparison.Ordinal)) yield return e;
        foreach (var e in _entries)
            if (!string.Equals(e.Name, name, StringComparison.Ordinal) && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase))
                yield return e;
    }

    bool CheckUsable(string name)
    {
        if (!IsDestroyed) return true;
        Log.Error($"AssetBundle {Name}: cannot load '{name}': the bundle has been unloaded");
        return false;
    }

    static void DestroyAsset(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        if (EngineRuntime.CurrentOrNull is not null) DestroyImmediate(obj);
        else obj.DestroyInternal();
    }

    static void Defer(Action action)
    {
        if (EngineRuntime.CurrentOrNull is { } rt) rt.MainThread.Post(action);
        else action();
    }
}

/// <summary>A scene asset found in a loaded bundle.</summary>
internal readonly record struct SceneAssetRef(AssetBundle Bundle, AssetEntry Entry);
