using System.Collections;
using Kite.Engine.Assets;
using Kite.Engine.Platform;
using Kite.Engine.Scenes;
using Kite.Host;
using EngineLog = Kite.Engine.Logging.Log;

namespace Kite.Host.Resources;

/// <summary>
/// Loads the packs' asset bundles with the bundles they depend on, keeps each under its lower-cased relative
/// path, and unloads them on request. At most <see cref="maxLoadingCount"/> loads run at once.
/// </summary>
public sealed class AssetBundleManager : Manager<AssetBundleManager>
{
    const string LogTag = "AssetBundleManager>>> ";
    const string CountTag = "AssetBundleManager>>>>> ";

    /// <summary>One request still waiting for its bundle.</summary>
    public sealed class Bundles(string name, Action<AssetBundle>? onSuccess, Action? onFailed)
    {
        public string name = name;
        public Action<AssetBundle>? onSuccess = onSuccess;
        public Action? onFailed = onFailed;
    }

    /// <summary>Unload every bundle when a scene replaces the loaded ones.</summary>
    public bool disposeAssetsOnSceneLoad { get; set; }
    /// <summary>How many bundles load at once (1 to 20); the others wait their turn.</summary>
    public int maxLoadingCount { get; set; } = 5;
    /// <summary>Log each bundle loaded and unloaded.</summary>
    public bool debug { get; set; } = true;

    readonly Dictionary<string, AssetBundle> m_LoadedKV = new(StringComparer.Ordinal);
    readonly List<Bundles> m_LoadingAssets = [];
    readonly Dictionary<string, AssetBundleManifest> m_ManifestKV = new(StringComparer.Ordinal);
    int m_CurrentCount;

    /// <summary>Loads under way (for tests and diagnostics).</summary>
    public int CurrentCount => m_CurrentCount;

    /// <summary>Requests waiting for their bundle to load.</summary>
    public int WaitingCount => m_LoadingAssets.Count;

    protected override void OnManagerAwake()
    {
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 20);
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnManagerDestroy() => Runtime.Scenes.SceneLoaded -= OnSceneLoaded;

    static Kite.Engine.Runtime.EngineRuntime Runtime => Kite.Engine.Runtime.EngineRuntime.Current;

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single && disposeAssetsOnSceneLoad) DisposeAll();
    }

    /// <summary>The manifest path of a bundle path: "a/b/x.unity3d" → "a/b/b"; a root bundle → "StreamingAssets".</summary>
    public static string GetManifestPath(string bundlePath) => BundleFormat.ManifestPathOf(bundlePath);

    /// <summary>Loads the bundle at that path ("ch_001/ch_001_game.unity3d") with the bundles it depends on, once; calls <c>onSuccess(bundle)</c> when it is there (at once when it already is), <c>onFailed()</c> when it cannot be loaded.</summary>
    public void LoadAsset(string path, Action<AssetBundle>? onSuccess, Action? onFailed = null)
    {
        var b = AppFiles.Relative(path.ToLowerInvariant());
        if (m_LoadedKV.TryGetValue(b, out var loaded))
        {
            onSuccess?.Invoke(loaded);
            return;
        }
        if (m_LoadingAssets.Any(w => w.name == b))
        {
            m_LoadingAssets.Add(new Bundles(b, onSuccess, onFailed));
            return;
        }
        StartCoroutine(LoadRoutine(b, GetManifestPath(b), onSuccess, onFailed));
    }

    /// <summary>The bundle at that path when it is loaded, else nil.</summary>
    public AssetBundle? GetAssetBundle(string path) =>
        m_LoadedKV.TryGetValue(path.ToLowerInvariant(), out var b) ? b : null;

    /// <summary>The bundle's dependencies as bundle paths of its folder, or none if its manifest is not known.</summary>
    public List<string> GetDependBundles(string path)
    {
        var b = path.ToLowerInvariant();
        if (!m_ManifestKV.TryGetValue(GetManifestPath(b), out var manifest)) return [];
        var folder = FolderOf(b);
        return manifest.GetAllDependencies(FileNameOf(b)).Select(n => folder + "/" + n).ToList();
    }

    /// <summary>Reads the folder's build manifest now, if it is not known yet.</summary>
    public void LoadAssetBundleManifest(string manifestPath)
    {
        var m = AppFiles.Relative(manifestPath);
        if (m_ManifestKV.ContainsKey(m)) return;
        var file = FindFile(m);
        if (file is null) return;
        var bundle = Open(file, m);
        if (bundle is null) return;
        StoreManifest(m, bundle);
    }

    /// <summary>Reads the manifest (if needed), then calls back.</summary>
    public void LoadAssetBundleManifest(string manifestPath, Action? callback)
    {
        if (!m_ManifestKV.ContainsKey(manifestPath)) LoadAssetBundleManifest(manifestPath);
        callback?.Invoke();
    }

    /// <summary>Unloads the bundle at that path and the assets loaded from it.</summary>
    public void DisposeAsset(string path)
    {
        var b = path.ToLowerInvariant();
        if (!m_LoadedKV.Remove(b, out var bundle)) return;
        bundle.Unload(true);
        if (debug) EngineLog.Info(LogTag + "Dispose:" + b);
    }

    public void DisposeAll() => DisposeAll(null);

    /// <summary>Unloads every bundle whose path contains none of the exclude texts; drops all waiters silently.</summary>
    public void DisposeAll(IEnumerable<string>? excludes)
    {
        StopAllCoroutines();
        m_CurrentCount = 0;
        var keep = excludes?.Where(e => e is not null).ToArray() ?? [];
        foreach (var (path, bundle) in m_LoadedKV.ToArray())
        {
            if (keep.Any(e => path.Contains(e, StringComparison.Ordinal))) continue;
            bundle.Unload(true);
            m_LoadedKV.Remove(path);
        }
        m_LoadingAssets.Clear();
    }

    IEnumerator LoadRoutine(string b, string m, Action<AssetBundle>? onSuccess, Action? onFailed)
    {
        while (m_CurrentCount >= maxLoadingCount) yield return null;

        m_LoadingAssets.Add(new Bundles(b, onSuccess, onFailed));
        m_CurrentCount++;
        if (debug) EngineLog.Info(CountTag + "Load CurrentCount :" + m_CurrentCount);
        try
        {
            if (m.Length > 0)
            {
                if (!m_ManifestKV.ContainsKey(m)) LoadAssetBundleManifest(m);
                if (m_ManifestKV.ContainsKey(m))
                {
                    var deps = LoadDependencies(b, m);
                    while (deps.MoveNext()) yield return deps.Current;
                }
            }

            if (m_LoadedKV.TryGetValue(b, out var already))
            {
                Announce(b, already);
            }
            else
            {
                var file = FindFile(b);
                var bundle = file is null ? null : Open(file, b);
                if (bundle is not null)
                {
                    m_LoadedKV[b] = bundle;
                    if (debug) EngineLog.Info(LogTag + "加载成功:" + b);
                    Announce(b, bundle);
                }
                else
                {
                    // A missing or broken bundle fails its waiters instead of leaving them waiting forever.
                    Announce(b, null);
                }
            }
        }
        finally
        {
            m_CurrentCount = Math.Max(0, m_CurrentCount - 1);
            if (debug) EngineLog.Info(CountTag + "Load CurrentCount :" + m_CurrentCount);
        }
    }

    IEnumerator LoadDependencies(string b, string m)
    {
        var folder = FolderOf(b);
        foreach (var name in m_ManifestKV[m].GetAllDependencies(FileNameOf(b)))
        {
            // Sub-app packs share the main app's common bundle.
            if (name == "comm.unity3d" && m_LoadedKV.ContainsKey("mainapp/comm.unity3d")) continue;
            var d = folder + "/" + name;
            if (debug) EngineLog.Info(LogTag + "加载依赖:" + d);
            if (!m_LoadedKV.ContainsKey(d))
            {
                var file = FindFile(d);
                if (file is not null)
                {
                    var dep = Open(file, d);
                    if (dep is not null)
                    {
                        m_LoadedKV[d] = dep;
                        if (debug) EngineLog.Info(LogTag + "加载依赖成功:" + d);
                    }
                    else
                    {
                        EngineLog.Warning(LogTag + "加载失败:" + d);
                    }
                }
            }
            yield return null;
        }
    }

    /// <summary>Calls back every waiter of the bundle, the last registered first, and removes them.</summary>
    void Announce(string b, AssetBundle? bundle)
    {
        for (var i = m_LoadingAssets.Count - 1; i >= 0; i--)
        {
            if (i >= m_LoadingAssets.Count) continue; // a callback may have disposed everything
            var w = m_LoadingAssets[i];
            if (w.name != b) continue;
            m_LoadingAssets.RemoveAt(i);
            try
            {
                if (bundle is not null) w.onSuccess?.Invoke(bundle);
                else w.onFailed?.Invoke();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, LogTag + (bundle is null ? "failure" : "success") + " callback of " + b);
            }
        }
    }

    void StoreManifest(string m, AssetBundle bundle)
    {
        var manifest = bundle.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName);
        bundle.Unload(false);
        if (manifest is null) return;
        m_ManifestKV[m] = manifest;
        EngineLog.Info(CountTag + "加载Manifest成功 :" + m);
    }

    /// <summary>The persistent copy of a relative path, else the packaged one.</summary>
    string? FindFile(string u)
    {
        // Dependencies are named by the pack's manifests: one that leads out of the content roots is not opened.
        string persistent, packaged;
        try { (persistent, packaged) = (AppFiles.Under(Application.PersistentDataPath, u), AppFiles.Under(Application.StreamingAssetsPath, u)); }
        catch (UnauthorizedAccessException ex)
        {
            EngineLog.Error(LogTag + ex.Message);
            return null;
        }
        if (File.Exists(persistent)) return persistent;
        if (File.Exists(packaged)) return packaged;
        if (debug) EngineLog.Warning(LogTag + "文件不存在:" + u);
        return null;
    }

    static AssetBundle? Open(string file, string key)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable file (permission denied) is a failed load like a missing one.
            EngineLog.Warning(LogTag + "加载失败:" + key + " (" + ex.Message + ")");
            return null;
        }
        return AssetBundle.LoadFromMemory(data, key);
    }

    static string FolderOf(string b)
    {
        var i = b.LastIndexOf('/');
        return i < 0 ? "" : b[..i];
    }

    static string FileNameOf(string b) => b[(b.LastIndexOf('/') + 1)..];
}
