using System.Collections;
using Kite.Engine.Core;
using Kite.Engine.Coroutines;
using Kite.Engine.Runtime;

namespace Kite.Host.Update.CustomDownloader;

/// <summary>
/// Fetches groups of small files with a bounded number of transfers at once: a queue of assets and up to
/// <see cref="maxLoadingCount"/> child "Item" workers, at most one started per frame.
/// </summary>
public sealed class DownloadSingleFiles : Behaviour
{
    public const string ObjectName = "[DownloadManager]";
    public const int MaxTransfers = 10;

    public int maxLoadingCount = MaxTransfers;

    /// <summary>Kept for templates that set it; nothing reads it.</summary>
    public bool debug = true;

    public readonly Queue<Asset> allAssets = new();
    public readonly List<Item> currItems = [];

    Coroutine? _scheduler;

    /// <summary>Where fetched files may be written; by default the persistent data directory.</summary>
    public string? targetDirectory;

    /// <summary>The stall time-out and the size limit of every transfer; none when null.</summary>
    public TransferLimits? limits = TransferLimits.ForFiles;

    public static DownloadSingleFiles Instance
    {
        get
        {
            if (HostContext.Current.GetManager<DownloadSingleFiles>() is { } live) return live;
            return new GameObject("DownloadSingleFiles").AddComponent<DownloadSingleFiles>();
        }
    }

    /// <summary>True when the running app has a live scheduler (one per runtime, kept in its <see cref="HostContext"/>).</summary>
    public static bool IsInited() => EngineRuntime.CurrentOrNull is { } r && HostContext.For(r).GetManager<DownloadSingleFiles>() is not null;

    protected override void Awake()
    {
        var context = HostContext.Current;
        if (context.GetManager<DownloadSingleFiles>() is { } live && !ReferenceEquals(live, this))
        {
            Destroy(GameObject);
            return;
        }
        context.SetManager(this);
        GameObject.Name = ObjectName;
        DontDestroyOnLoad(GameObject);
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, MaxTransfers);
        targetDirectory ??= EngineRuntime.Current.Platform.PersistentDataPath;
    }

    protected override void OnEnable() => EnsureScheduling();

    protected override void OnDestroy()
    {
        if (EngineRuntime.CurrentOrNull is { } r) HostContext.For(r).ClearManager(this);
    }

    /// <summary>
    /// Queues a group in order. Each success advances <paramref name="onProgress"/> and the last one calls
    /// <paramref name="onLoaded"/>; the first failure calls <paramref name="onLoadFailed"/>, and a group that
    /// failed never reports itself loaded.
    /// </summary>
    public void LoadGroup(List<Asset> assetGroup, Action<List<Asset>>? onLoaded, Action<List<Asset>>? onLoadFailed,
        Action<List<Asset>, float>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(assetGroup);
        var count = assetGroup.Count;
        if (count == 0)
        {
            onLoaded?.Invoke(assetGroup);
            return;
        }
        var remaining = count;
        var failed = false;
        foreach (var asset in assetGroup)
        {
            asset.onComplete = _ =>
            {
                remaining--;
                onProgress?.Invoke(assetGroup, 1f - (float)remaining / count);
                if (remaining == 0 && !failed) onLoaded?.Invoke(assetGroup);
            };
            asset.onError = () =>
            {
                remaining--;
                failed = true;
                var report = onLoadFailed;
                onLoadFailed = null;
                report?.Invoke(assetGroup);
            };
        }
        foreach (var asset in assetGroup) LoadAsset(asset);
    }

    public void LoadAsset(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        allAssets.Enqueue(asset);
        EnsureScheduling();
    }

    /// <summary>Stops the transfer of <paramref name="asset"/> (the first item holding it) and unqueues it.</summary>
    public void StopLoadAsset(Asset asset)
    {
        var item = currItems.FirstOrDefault(i => EngineObject.IsAlive(i) && ReferenceEquals(i.asset, asset));
        if (item is not null)
        {
            item.StopDownload();
            currItems.Remove(item);
            DestroyImmediate(item.GameObject);
        }
        var keep = allAssets.Where(a => !ReferenceEquals(a, asset)).ToArray();
        allAssets.Clear();
        foreach (var a in keep) allAssets.Enqueue(a);
    }

    /// <summary>Stops everything: the scheduling, the queue, and every item with its transfer.</summary>
    public void DisposeAll()
    {
        StopAllCoroutines();
        _scheduler = null;
        allAssets.Clear();
        var items = currItems.ToArray();
        currItems.Clear();
        foreach (var item in items)
            if (EngineObject.IsAlive(item)) DestroyImmediate(item.GameObject);
    }

    // Work queued after DisposeAll must still run, so loading restarts the routine when it is not running.
    void EnsureScheduling()
    {
        if (!IsActiveAndEnabled || !HostContext.Current.IsManager(this)) return;
        if (_scheduler is { IsDone: false }) return;
        _scheduler = StartCoroutine(Schedule());
    }

    IEnumerator Schedule()
    {
        while (true)
        {
            Tick();
            yield return null;
        }
    }

    void Tick()
    {
        for (var i = 0; i < currItems.Count;)
        {
            var item = currItems[i];
            if (!EngineObject.IsAlive(item) || item.IsDestroyPending)
            {
                currItems.RemoveAt(i);
                continue;
            }
            if (item.isComplete)
            {
                DestroyImmediate(item.GameObject);
                currItems.RemoveAt(i);
                continue;
            }
            i++;
        }
        if (currItems.Count >= maxLoadingCount || allAssets.Count == 0) return;
        var asset = allAssets.Dequeue();
        var go = new GameObject("Item");
        go.Transform.SetParent(Transform, worldPositionStays: false);
        var worker = go.AddComponent<Item>();
        worker.targetDirectory = targetDirectory;
        worker.limits = limits;
        currItems.Add(worker);
        worker.StartDownload(asset);
    }

    /// <summary>One file of a group: where it comes from, where it goes, and whom to tell.</summary>
    public sealed class Asset(string webUrl, string localFile)
    {
        readonly string webUrl = webUrl ?? throw new ArgumentNullException(nameof(webUrl));
        readonly string localFile = localFile ?? throw new ArgumentNullException(nameof(localFile));

        public Action<Asset>? onComplete;
        public Action? onError;

        public string WebUrl => webUrl;
        public string LocalFile => localFile;

        public override string ToString() => localFile;
    }
}
