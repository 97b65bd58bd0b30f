using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;
using Kite.Engine.Assets;
using Kite.Engine.Audio;
using Kite.Engine.Coroutines;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Networking;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;
using Kite.Engine.Resources;
using Kite.Engine.Runtime;
using Kite.Engine.Scenes;
using Kite.Host;
using EngineLog = Kite.Engine.Logging.Log;

namespace Kite.Host.Resources;

/// <summary>
/// Loads loose resources of the content packs (pictures, sprite sheets with their atlas, sounds, texts, bytes)
/// or packaged engine resources, caches them by key, remembers failures, and frees them on request or when a
/// scene is replaced.
/// </summary>
public sealed partial class ResManager : Manager<ResManager>
{
    const string LogTag = "ResManager>>> ";

    /// <summary>A folder put before the url of the assets that allow it (<c>useSearchPath</c>).</summary>
    public string searchPath { get; set; } = "";
    /// <summary>Free the assets that are not cached when a scene replaces the loaded ones.</summary>
    public bool disposeAssetsOnSceneLoad { get; set; } = true;
    /// <summary>Try an encoded copy of a file before the plain one.</summary>
    public bool priorityLoadEncrypted { get; set; }
    /// <summary>How many assets load at once; the others wait.</summary>
    public int maxLoadingCount { get; set; } = 5;
    /// <summary>Log each asset loaded and freed.</summary>
    public bool debug { get; set; } = true;

    readonly Dictionary<string, Asset> m_LoadedKV = new(StringComparer.Ordinal);
    readonly Dictionary<string, Asset> m_LoadFailedKV = new(StringComparer.Ordinal);
    readonly Dictionary<string, Asset> m_LoadingAssets = new(StringComparer.Ordinal);
    int m_CurrentCount;

    string? _streamingAssetPath, _persistentDataPath, _temporaryCachePath;

    /// <summary>The folder of the data shipped with the app, with a trailing "/".</summary>
    public string streamingAssetPath => _streamingAssetPath ??= Application.StreamingAssetsPath + "/";
    /// <summary>The app's own folder as a <c>file://</c> address, with a trailing "/".</summary>
    public string persistentDataPath => _persistentDataPath ??= "file://" + Application.PersistentDataPath + "/";
    /// <summary>The app's cache folder as a <c>file://</c> address, with a trailing "/".</summary>
    public string temporaryCachePath => _temporaryCachePath ??= "file://" + Application.TemporaryCachePath + "/";

    /// <summary>Assets loading now.</summary>
    public int CurrentCount => m_CurrentCount;

    protected override void OnManagerAwake()
    {
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 20);
        EngineRuntime.Current.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnManagerDestroy() => EngineRuntime.Current.Scenes.SceneLoaded -= OnSceneLoaded;

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single && disposeAssetsOnSceneLoad) DisposeAll(false);
    }

    /// <summary>Loads the asset once (a cached copy at once); calls <c>onSuccess(asset)</c> or <c>onFailed(asset)</c>. A failure is remembered until <c>RemoveFailedAsset</c>.</summary>
    public void LoadAsset(Asset asset, Action<Asset>? onSuccess, Action<Asset>? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        GetPath(asset); // a location outside the app's directories is the caller's error, raised here
        var key = asset.Key;
        if (m_LoadFailedKV.ContainsKey(key)) { Call(onFailed, asset); return; }
        if (m_LoadedKV.TryGetValue(key, out var cached)) { Call(onSuccess, cached); return; }
        if (m_LoadingAssets.ContainsKey(key)) { StartCoroutine(WaitForLoad(asset, onSuccess, onFailed)); return; }
        StartCoroutine(LoadRoutine(asset, onSuccess, onFailed));
    }

    /// <summary>Loads every asset; reports progress after each and calls <paramref name="onDone"/> when none remain.
    /// Each success is written into the list at the number of group loads finished before it.</summary>
    public void LoadGroup(List<Asset> assets, Action<List<Asset>>? onDone, Action<List<Asset>, float>? onProgress = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var count = assets.Count;
        if (count == 0) { onDone?.Invoke(assets); return; }
        var remaining = count;
        var finished = 0;
        void Finished(Asset? loaded)
        {
            if (loaded is not null && finished < assets.Count) assets[finished] = loaded;
            finished++;
            remaining--;
            onProgress?.Invoke(assets, 1f - remaining / (float)count);
            if (remaining == 0) onDone?.Invoke(assets);
        }
        foreach (var a in assets.ToArray()) LoadAsset(a, loaded => Finished(loaded), _ => Finished(null));
    }

    /// <summary>The loaded asset of that address and place, or nil.</summary>
    public Asset? GetAsset(string url, AssetPath path) => m_LoadedKV.GetValueOrDefault(path + url);

    /// <summary>Frees the asset (or the asset of that picture, sprite or address) and forgets it.</summary>
    public void DisposeAsset(Asset? asset)
    {
        if (asset is null) return;
        Free(asset);
        m_LoadedKV.Remove(asset.Key);
    }

    /// <summary>Frees the asset (or the asset of that picture, sprite or address) and forgets it.</summary>
    public void DisposeAsset(string url, AssetPath path)
    {
        if (m_LoadedKV.TryGetValue(path + url, out var a)) DisposeAsset(a);
    }

    /// <summary>Frees the asset (or the asset of that picture, sprite or address) and forgets it.</summary>
    public void DisposeAsset(Texture2D? texture)
    {
        if (texture is null) return;
        var a = m_LoadedKV.Values.FirstOrDefault(x => ReferenceEquals(x.texture, texture));
        if (a is not null) DisposeAsset(a);
    }

    /// <summary>Frees the asset (or the asset of that picture, sprite or address) and forgets it.</summary>
    public void DisposeAsset(Sprite? sprite)
    {
        if (sprite?.Texture is { } t) DisposeAsset(t);
    }

    /// <summary>Forgets the asset without freeing what it loaded.</summary>
    public void RemoveAssetDontDispose(string url, AssetPath path)
    {
        m_LoadedKV.Remove(path + url);
        m_LoadFailedKV.Remove(path + url);
    }

    /// <summary>Forgets that the asset failed, so that it can be tried again.</summary>
    public void RemoveFailedAsset(string url, AssetPath path) => m_LoadFailedKV.Remove(path + url);

    /// <summary>Forgets every failure.</summary>
    public void ClearFailedAssets() => m_LoadFailedKV.Clear();

    /// <summary>Stops every load, frees every loaded asset (cached ones only when asked) and forgets failures.</summary>
    public void DisposeAll(bool includeCached)
    {
        StopAllCoroutines();
        m_CurrentCount = 0;
        foreach (var (key, a) in m_LoadedKV.ToArray())
        {
            if (a.cached && !includeCached) continue;
            Free(a);
            m_LoadedKV.Remove(key);
        }
        m_LoadingAssets.Clear();
        m_LoadFailedKV.Clear();
    }

    /// <summary>Reverses the array in place and returns it.</summary>
    public static byte[] ReverseBytes(byte[] bytes)
    {
        Array.Reverse(bytes);
        return bytes;
    }

    /// <summary>The location of an asset: its root (persistent data when the file is there) and url. The url and the
    /// search path come from scripts: a location outside the app's directories is refused.</summary>
    public string GetPath(Asset asset)
    {
        var s = asset.useSearchPath ? searchPath : "";
        var persistentFile = Path.Combine(Application.PersistentDataPath, s + asset.url);
        if (File.Exists(persistentFile) || File.Exists(persistentFile + ".txt")) return Confined(persistentDataPath + s + asset.url);
        var root = asset.path switch
        {
            AssetPath.StreamingAssets => streamingAssetPath + s,
            AssetPath.PersistentData => persistentDataPath + s,
            AssetPath.TemporaryCache => temporaryCachePath,
            _ => searchPath,
        };
        // A packaged resource is found by name in the resource folder, which keeps to itself.
        return asset.path == AssetPath.Resources ? root + asset.url : Confined(root + asset.url);
    }

    /// <summary><paramref name="location"/> when its file lies in the app's directories; a web address stays as it
    /// is. The file is read by its path as written, so the path is what is checked.</summary>
    static string Confined(string location)
    {
        if (location.Contains("://", StringComparison.Ordinal) && !location.StartsWith("file://", StringComparison.Ordinal))
            return AppFiles.ResolveUrl(location);
        var file = StripFileScheme(location);
        // A relative path would be read from the working directory.
        if (!Path.IsPathRooted(file)) throw new UnauthorizedAccessException($"{location} is outside the app's directories");
        AppFiles.Resolve(file, write: false);
        return location;
    }

    IEnumerator WaitForLoad(Asset request, Action<Asset>? onSuccess, Action<Asset>? onFailed)
    {
        var key = request.Key;
        while (true)
        {
            yield return new WaitForFixedUpdate();
            if (m_LoadFailedKV.ContainsKey(key)) { Call(onFailed, request); yield break; }
            if (m_LoadedKV.TryGetValue(key, out var loaded)) { Call(onSuccess, loaded); yield break; }
            if (!m_LoadingAssets.ContainsKey(key))
            {
                // The load it waited for was dropped: run its own.
                StartCoroutine(LoadRoutine(request, onSuccess, onFailed));
                yield break;
            }
        }
    }

    IEnumerator LoadRoutine(Asset asset, Action<Asset>? onSuccess, Action<Asset>? onFailed)
    {
        var key = asset.Key;
        if (m_LoadFailedKV.ContainsKey(key)) { Call(onFailed, asset); yield break; }
        while (m_CurrentCount >= maxLoadingCount) yield return null;
        if (m_LoadedKV.TryGetValue(key, out var already)) { Call(onSuccess, already); yield break; }
        if (m_LoadFailedKV.ContainsKey(key)) { Call(onFailed, asset); yield break; }
        if (m_LoadingAssets.ContainsKey(key))
        {
            // Asked for again while queued at the limit: the first request's load serves this one too.
            var wait = WaitForLoad(asset, onSuccess, onFailed);
            while (wait.MoveNext()) yield return wait.Current;
            yield break;
        }

        m_CurrentCount++;
        m_LoadingAssets[key] = asset;
        var ok = false;
        try
        {
            if (asset.path == AssetPath.Resources)
            {
                var routine = LoadPackaged(asset);
                while (routine.MoveNext()) yield return routine.Current;
                ok = routine.Current is true;
            }
            else
            {
                var result = new LoadResult();
                var routine = LoadFromFiles(asset, result);
                while (routine.MoveNext()) yield return routine.Current;
                ok = result.Ok;
            }
        }
        finally
        {
            m_LoadingAssets.Remove(key);
            m_CurrentCount = Math.Max(0, m_CurrentCount - 1);
        }

        if (ok)
        {
            m_LoadedKV[key] = asset;
            m_LoadFailedKV.Remove(key);
            Call(onSuccess, asset);
        }
        else
        {
            if (debug) EngineLog.Warning(LogTag + "load failed:" + key);
            m_LoadFailedKV[key] = asset;
            Call(onFailed, asset);
        }
    }

    sealed class LoadResult
    {
        public bool Ok;
    }

    IEnumerator LoadPackaged(Asset asset)
    {
        if (asset.type == AssetType.Sprites)
        {
            foreach (var s in PackagedResources.LoadAll(asset.url, typeof(Sprite)).OfType<Sprite>())
                asset.sprites[s.Name] = s;
            yield return asset.sprites.Count > 0;
            yield break;
        }
        var request = PackagedResources.LoadAsync(asset.url, asset.type switch
        {
            AssetType.Sprite => typeof(Sprite),
            AssetType.Texture2D => typeof(Texture2D),
            AssetType.AudioClip => typeof(AudioClip),
            _ => typeof(TextAsset),
        });
        yield return request;
        var result = request.Asset;
        switch (result)
        {
            case Sprite s:
                asset.sprite = s;
                asset.texture = s.Texture;
                break;
            case Texture2D t: asset.texture = t; break;
            case AudioClip c: asset.audioClip = c; break;
            case TextAsset ta when asset.type == AssetType.Bytes: asset.bytes = ta.Bytes; break;
            case TextAsset ta: asset.text = ta.Text; break;
            default:
                yield return false;
                yield break;
        }
        yield return true;
    }

    IEnumerator LoadFromFiles(Asset asset, LoadResult result)
    {
        var location = GetPath(asset);
        var read = new ReadResult();
        var reading = ReadEitherForm(location, !priorityLoadEncrypted, asset.type == AssetType.Sprites,
            direct: asset.type != AssetType.AudioClip, read);
        while (reading.MoveNext()) yield return reading.Current;
        if (read.Bytes is not { } bytes) yield break;

        var name = asset.url[(asset.url.LastIndexOf('/') + 1)..];
        switch (asset.type)
        {
            case AssetType.Sprite:
            case AssetType.Texture2D:
            {
                var tex = Texture2D.FromImageBytes(bytes, name, markNonReadable: asset.textureReadonly);
                if (tex is null) yield break;
                tex.WrapMode = asset.type == AssetType.Texture2D ? asset.warpMode : TextureWrapMode.Clamp;
                asset.texture = tex;
                if (asset.type == AssetType.Sprite)
                {
                    var s = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f);
                    s.Name = name;
                    asset.sprite = s;
                }
                result.Ok = true;
                break;
            }
            case AssetType.Sprites:
            {
                if (!asset.url.EndsWith(".xml", StringComparison.OrdinalIgnoreCase)) yield break;
                var sheet = LoadSheet(asset, Encoding.UTF8.GetString(bytes), result);
                while (sheet.MoveNext()) yield return sheet.Current;
                break;
            }
            case AssetType.AudioClip:
                try
                {
                    asset.audioClip = AudioClip.Load(asset.url, bytes);
                    result.Ok = true;
                }
                catch (Exception ex) when (ex is InvalidDataException or NotSupportedException or ArgumentException or FormatException)
                {
                    EngineLog.Warning(LogTag + asset.Key + ": " + ex.Message);
                }
                break;
            case AssetType.Text:
                asset.text = Encoding.UTF8.GetString(bytes);
                result.Ok = true;
                break;
            case AssetType.Bytes:
                asset.bytes = bytes;
                result.Ok = true;
                break;
        }
    }

    /// <summary>A sheet: the picture beside the atlas description, cut into the sprites it lists.</summary>
    IEnumerator LoadSheet(Asset asset, string xml, LoadResult result)
    {
        var location = GetPath(asset);
        var picture = location[..^4] + ".png";
        var read = new ReadResult();
        var reading = ReadEitherForm(picture, !priorityLoadEncrypted, plainOnly: false, direct: true, read);
        while (reading.MoveNext()) yield return reading.Current;
        if (read.Bytes is not { } bytes) yield break;
        var name = picture[(picture.LastIndexOf('/') + 1)..];
        var tex = Texture2D.FromImageBytes(bytes, name, markNonReadable: asset.textureReadonly);
        if (tex is null) yield break;
        tex.WrapMode = TextureWrapMode.Clamp;
        asset.texture = tex;
        try
        {
            foreach (var (spriteName, rect) in ParseAtlas(xml, tex.Height))
            {
                var s = Sprite.Create(tex, rect, new Vector2(0.5f, 0.5f), 100f);
                s.Name = spriteName;
                asset.sprites[spriteName] = s;
            }
            result.Ok = true;
        }
        catch (Exception ex) when (ex is XmlException or FormatException or ArgumentException)
        {
            EngineLog.Warning(LogTag + asset.Key + ": the atlas description is unreadable (" + ex.Message + ")");
        }
    }

    /// <summary>The sprites of an atlas: name ("/" → "_") and rectangle from the bottom of a picture of that height.</summary>
    public static List<(string Name, Rect Rect)> ParseAtlas(string xml, int pictureHeight)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit }))
            doc.Load(reader);
        var atlas = doc.SelectSingleNode("//TextureAtlas") ?? throw new FormatException("no TextureAtlas element");
        var list = new List<(string, Rect)>();
        foreach (XmlNode n in atlas.ChildNodes)
        {
            if (n is not XmlElement e) continue;
            float F(string attr) => float.Parse(e.GetAttribute(attr), NumberStyles.Float, CultureInfo.InvariantCulture);
            var (x, y, w, h) = (F("x"), F("y"), F("width"), F("height"));
            list.Add((e.GetAttribute("name").Replace('/', '_'), new Rect(x, pictureHeight - y - h, w, h)));
        }
        return list;
    }

    /// <summary>Fetches a picture by URL (persistent root if the file is there, else packaged data); not cached.</summary>
    public void LoadTexture2DFromStreamingAsset(string url, Action<Texture2D>? callback, bool isAsyncInIOS = false,
        bool readOnly = true, Action<string>? onFailed = null, bool useSearchPath = true) =>
        StartCoroutine(FetchPicture(url, PictureLocation(url, useSearchPath), readOnly, t => callback?.Invoke(t), onFailed));

    /// <summary>Loads a picture of the shipped data as a sprite (pivot as fractions) and calls <c>callback(sprite)</c>; <c>onFailed(url)</c> when it cannot.</summary>
    public void LoadSpriteFromStreamingAsset(string url, Action<Sprite>? callback, float pivotX = 0.5f, float pivotY = 0.5f,
        bool isAsyncInIOS = false, Action<string>? onFailed = null, bool useSearchPath = true, SpriteMeshType meshType = SpriteMeshType.FullRect) =>
        StartCoroutine(FetchPicture(url, PictureLocation(url, useSearchPath), true, t =>
        {
            var s = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(pivotX, pivotY), 100f);
            s.Name = t.Name;
            callback?.Invoke(s);
        }, onFailed));

    /// <summary>Where a picture is read from: the persistent root if the file is there, else packaged data.</summary>
    string PictureLocation(string url, bool useSearchPath)
    {
        var s = useSearchPath ? searchPath : "";
        var persistentFile = Path.Combine(Application.PersistentDataPath, s + url);
        var root = File.Exists(persistentFile) || File.Exists(persistentFile + ".txt") ? persistentDataPath : streamingAssetPath;
        return Confined(root + s + url);
    }

    IEnumerator FetchPicture(string url, string at, bool readOnly, Action<Texture2D> done, Action<string>? onFailed)
    {
        foreach (var (location, reversed) in Forms(at, !priorityLoadEncrypted, false))
        {
            using var request = WebRequest.Get(ToUrl(location));
            yield return request.Send();
            if (request.Error is not null || request.Buffer?.Data is not { } data) continue;
            var bytes = reversed ? ReverseBytes((byte[])data.Clone()) : data;
            var tex = Texture2D.FromImageBytes(bytes, url[(url.LastIndexOf('/') + 1)..], markNonReadable: readOnly);
            if (tex is null) continue;
            tex.WrapMode = TextureWrapMode.Clamp;
            done(tex);
            yield break;
        }
        onFailed?.Invoke(url);
    }

    sealed class ReadResult
    {
        public byte[]? Bytes;
    }

    /// <summary>
    /// Reads a location in its plain and reversed forms, in the preferred order: straight from the file when
    /// <paramref name="direct"/> (then waiting a frame before decoding), else, or when no file reads, by URL.
    /// The bytes come back in their plain order.
    /// </summary>
    IEnumerator ReadEitherForm(string location, bool plainFirst, bool plainOnly, bool direct, ReadResult into)
    {
        if (direct)
        {
            foreach (var (file, reversed) in Forms(location, plainFirst, plainOnly))
            {
                if (TryRead(StripFileScheme(file)) is not { } bytes) continue;
                into.Bytes = reversed ? ReverseBytes(bytes) : bytes;
                yield return null;
                yield break;
            }
        }
        foreach (var (url, reversed) in Forms(location, plainFirst, plainOnly))
        {
            using var request = WebRequest.Get(ToUrl(url));
            yield return request.Send();
            if (request.Error is not null || request.Buffer?.Data is not { } data) continue;
            into.Bytes = reversed ? ReverseBytes((byte[])data.Clone()) : data;
            yield break;
        }
    }

    static IEnumerable<(string Location, bool Reversed)> Forms(string location, bool plainFirst, bool plainOnly)
    {
        if (plainOnly) { yield return (location, false); yield break; }
        if (plainFirst) { yield return (location, false); yield return (location + ".txt", true); }
        else { yield return (location + ".txt", true); yield return (location, false); }
    }

    /// <summary>Frees what the asset holds; packaged resources go back to the resource system.</summary>
    static void Free(Asset a)
    {
        foreach (var s in a.sprites.Values) EngineObject.Destroy(s);
        a.sprites.Clear();
        if (a.path == AssetPath.Resources)
        {
            if (a.SpriteIfMade is { } sp) PackagedResources.UnloadAsset(sp);
            if (a.texture is { } t) PackagedResources.UnloadAsset(t);
            if (a.audioClip is { } c) PackagedResources.UnloadAsset(c);
        }
        else
        {
            EngineObject.Destroy(a.SpriteIfMade);
            EngineObject.Destroy(a.texture);
            EngineObject.Destroy(a.audioClip);
        }
        a.sprite = null;
        a.texture = null;
        a.audioClip = null;
        a.text = null;
        a.bytes = null;
    }

    static string StripFileScheme(string location) =>
        location.StartsWith("file://", StringComparison.Ordinal) ? location["file://".Length..] : location;

    static string ToUrl(string location) =>
        location.Contains("://", StringComparison.Ordinal) ? location : WebRequest.FileUrl(location);

    static byte[]? TryRead(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    static void Call(Action<Asset>? callback, Asset asset)
    {
        try { callback?.Invoke(asset); }
        catch (Exception ex) { EngineLog.Exception(ex, LogTag + "callback of " + asset.Key); }
    }
}
