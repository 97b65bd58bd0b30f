using System.Collections;
using System.Globalization;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;
using Kite.Host.Storage;

namespace Kite.Host.Update;

/// <summary>
/// Installs sub-app packs in the background: a first-in first-out queue of <see cref="SubAppConfig"/>, one pack at
/// a time, each through the same whole-pack steps as the updater's DownloadSonApp (probe, index, three archives
/// checked against their digests, unpack, index written last). It has its own routines, transfers, mirror lists
/// and callbacks (the updater's BGDOnProgress, BGDOnComplete, BGDOnFail), so the foreground updater neither sees
/// nor stops it. Every pack taken from the queue ends with exactly one of BGDOnComplete and BGDOnFail, unless
/// <see cref="Cancel"/> drops it.
///
/// The foreground wins: when it starts on the pack being installed here, that install is cancelled and reported
/// with BGDOnFail, and a queued pack that the foreground is busy with when its turn comes fails the same way.
/// A cancelled install never leaves a pack half unpacked: if unpacking had begun, the pack's files are removed
/// (after the worker thread has finished), so it is simply not installed.
///
/// Records in table "mainapp" (time strings are milliseconds since 1970 UTC, overwritten at every download):
///   "bgd_" + app + "_start"    when the background download of app began
///   "bgd_" + app + "_time"     when it was last installed completely in the background
///   "bgd_" + app + "_version"  the content version then installed
/// </summary>
public sealed class BackgroundDownloader : Behaviour
{
    const string LogTag = "[AppUpdateAndDownloader] background: ";
    const string RecordTable = "mainapp";

    readonly Queue<SubAppConfig> _queue = new();
    readonly List<UnzipJob> _clearing = [];
    AppUpdateAndDownloader? _updater;
    RemoteConfig _config = new();
    PackRun? _run;
    bool _draining;

    public static string StartKey(string app) => "bgd_" + app + "_start";
    public static string TimeKey(string app) => "bgd_" + app + "_time";
    public static string VersionKey(string app) => "bgd_" + app + "_version";

    internal void Attach(AppUpdateAndDownloader updater) => _updater = updater;

    /// <summary>The mirror lists background downloads come from.</summary>
    public RemoteConfig Config => _config;

    /// <summary>One list for both production and test, as the built-in mirrors are.</summary>
    public void SetConfigUrl(List<ConfigUrls>? urls) =>
        SetConfigUrl(new RemoteConfig { urls = [.. urls ?? []], test_urls = [.. urls ?? []] });

    /// <summary>Copies the lists, so that later changes by the caller do not reach a download in progress.</summary>
    public void SetConfigUrl(RemoteConfig? config)
    {
        if (config is null)
        {
            Log.Error(LogTag + "SetConfigUrl without a configuration; the mirrors stay as they were");
            return;
        }
        _config = new RemoteConfig { urls = [.. config.urls ?? []], test_urls = [.. config.test_urls ?? []] };
    }

    /// <summary>The pack being installed, or null.</summary>
    public string? Current => _run?.App;

    /// <summary>The packs waiting, in the order they will be installed.</summary>
    public IReadOnlyList<string> Queued => _queue.Select(c => c.ProjectName).ToList();

    /// <summary>
    /// Queues a pack; false when it is not a pack identifier or is already queued or being installed (the
    /// request is then ignored). A version of 0 or less means the build's wrapVersion.
    /// </summary>
    public bool Enqueue(SubAppConfig? config)
    {
        var app = config?.ProjectName ?? "";
        if (config is null || !AppUpdateAndDownloader.IsPackId(app))
        {
            Log.Error(LogTag + "not a pack identifier: " + app);
            return false;
        }
        if (_run?.App == app || _queue.Any(c => c.ProjectName == app))
        {
            Log.Info(LogTag + app + " is already queued");
            return false;
        }
        _queue.Enqueue(new SubAppConfig { ProjectName = app, Version = config.Version <= 0 ? AppConst.wrapVersion : config.Version });
        if (!_draining) StartCoroutine(Drain());
        return true;
    }

    /// <summary>Cancels the pack being installed and forgets the queue; no callback fires for either.</summary>
    public void Cancel()
    {
        StopAllCoroutines();
        _draining = false;
        _queue.Clear();
        if (_run is { } run)
        {
            _run = null;
            Abandon(run);
            Log.Info(LogTag + "cancelled " + run.App);
        }
    }

    /// <summary>The foreground starts on <paramref name="app"/>: an install of it here is cancelled and reported as failed.</summary>
    internal void GiveWay(string app)
    {
        if (_run is not { } run || run.App != app) return;
        StopAllCoroutines();
        _draining = false;
        _run = null;
        Abandon(run);
        Log.Info(LogTag + app + " gives way to the foreground");
        run.Fail(app);
        if (!_draining && _queue.Count > 0) StartCoroutine(Drain()); // unless the callback queued and started it
    }

    /// <summary>True while a cancelled install's worker is still unpacking (its files are removed once it ends).</summary>
    internal bool IsClearing
    {
        get
        {
            _clearing.RemoveAll(j => !j.running);
            return _clearing.Count > 0;
        }
    }

    protected override void OnDestroy() => Cancel();

    IEnumerator Drain()
    {
        _draining = true;
        while (_queue.Count > 0)
        {
            var next = _queue.Dequeue();
            var run = NewRun(next.ProjectName, next.Version);
            _run = run;
            yield return Install(run);
            if (ReferenceEquals(_run, run)) _run = null;
        }
        _draining = false;
    }

    IEnumerator Install(PackRun run)
    {
        var updater = _updater!;
        var app = run.App;
        // A foreground install cut short may still be unpacking into P.
        while (updater.ForegroundUnpacking) yield return null;
        if (updater.OwnedApp == app)
        {
            Log.Info(LogTag + app + " is being installed by the foreground");
            run.Fail(app);
            yield break;
        }
        Record(StartKey(app), Util.GetTimeString());
        var root = updater.GetResRootPath(run.Version);
        var list = AppConst.DebugMode ? _config.test_urls : _config.urls;
        ConfigUrls? found = null;
        yield return updater.ProbeMirrors(run, list, root, app, entry => found = entry);
        if (found is null)
        {
            Log.Error(LogTag + "no mirror answered for " + app);
            run.Fail(app);
            yield break;
        }
        Log.Info(LogTag + app + " from " + found.url);
        run.Mirror = found;
        run.Failover = new MirrorFailover(found, list, updater.Settings.transferAttempts, updater.Settings.retryDelay, m => run.Mirror = m);
        yield return updater.InstallPack(run, null);
    }

    /// <summary>
    /// A run whose outcome is reported once: the pack stops being the current one before its callback runs, so a
    /// callback may queue, cancel or hand the pack to the foreground without a second report.
    /// </summary>
    PackRun NewRun(string app, int version)
    {
        var updater = _updater!;
        PackRun? self = null;
        var ended = false;
        bool End()
        {
            if (ended) return false;
            ended = true;
            if (ReferenceEquals(_run, self)) _run = null;
            return true;
        }
        self = new PackRun(
            p =>
            {
                if (ended) return;
                try { updater.BGDOnProgress?.Invoke(app, p); }
                catch (Exception ex) { Log.Exception(ex, LogTag + "BGDOnProgress callback"); }
            },
            a =>
            {
                if (!End()) return;
                try { updater.BGDOnFail?.Invoke(a); }
                catch (Exception ex) { Log.Exception(ex, LogTag + "BGDOnFail callback"); }
            },
            a =>
            {
                if (!End()) return;
                Record(TimeKey(a), Util.GetTimeString());
                Record(VersionKey(a), version.ToString(CultureInfo.InvariantCulture));
                try { updater.BGDOnComplete?.Invoke(a); }
                catch (Exception ex) { Log.Exception(ex, LogTag + "BGDOnComplete callback"); }
            }) { App = app, Version = version };
        return self;
    }

    /// <summary>Lets go of a cancelled install; a pack whose unpacking had begun is removed, not left half written.</summary>
    void Abandon(PackRun run)
    {
        run.Release();
        if (!run.Unpacking) return;
        run.Unpacking = false;
        var p = EngineRuntime.Current.Platform.PersistentDataPath;
        var app = run.App;
        Log.Info(LogTag + app + " was cut off while unpacking; its files are removed");
        if (run.Unzip is { running: true } job)
        {
            _clearing.Add(job);
            job.Discard(() => AppUpdateAndDownloader.RemovePackFiles(p, app));
        }
        else
        {
            AppUpdateAndDownloader.RemovePackFiles(p, app);
        }
    }

    void Record(string key, string value)
    {
        try { _updater!.Store.SetValue(RecordTable, key, value); }
        catch (Exception ex) when (ex is SQLiteException or IOException)
        {
            Log.Error(LogTag + "cannot record " + key + "=" + value + ": " + ex.Message);
        }
    }
}
