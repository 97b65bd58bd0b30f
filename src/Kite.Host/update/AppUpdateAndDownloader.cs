using System.Collections;
using Kite.Engine.Core;
using Kite.Engine.Coroutines;
using Kite.Engine.Logging;
using Kite.Engine.Networking;
using Kite.Engine.Runtime;
using Kite.Host.Services;
using Kite.Host.Update.CustomDownloader;
using Kite.Host.Storage;

namespace Kite.Host.Update;

/// <summary>
/// The single updater as scripts and the launch see it: first-run extraction of the packaged packs
/// (<see cref="PackExtractor"/>), mirror choice (<see cref="MirrorSelector"/>), the file-by-file update of an
/// installed pack against the server's index (<see cref="FileUpdate"/>), whole-pack downloads
/// (<see cref="PackDownload"/>) and the background queue (<see cref="BackgroundDownloader"/>). One operation at a
/// time; results come through the four callbacks, which callers set and clear (the updater never clears them).
/// </summary>
public sealed partial class AppUpdateAndDownloader : Manager<AppUpdateAndDownloader>
{
    /// <summary>The main app's pack id.</summary>
    public const string MAINAPP = "mainapp";
    /// <summary>What <c>OnComplete</c> is called with when the shipped sub apps are all extracted.</summary>
    public const string AllSubApp = "AllSubApp";
    internal const string LogTag = "[AppUpdateAndDownloader] ";
    const string RecordTable = "mainapp";

    /// <summary>Called with the progress of the operation under way, 0 to 1. Set before the operation, clear after.</summary>
    public Action<float>? OnProgress;
    /// <summary>Called with the pack id when an update or download has put the pack in place.</summary>
    public Action<string>? OnComplete;
    /// <summary>Called with the pack id when an update or download failed; what was installed stays.</summary>
    public Action<string>? OnFail;
    /// <summary>Called when <c>UpdateGame</c> found the installed pack the same as the server's.</summary>
    public Action? OnNoUpdate;

    /// <summary>Scripts may set it; no download path consults it.</summary>
    public bool allowMultiThreadDownload
    {
        get => _allowMultiThreadDownload;
        set => _allowMultiThreadDownload = value;
    }

    /// <summary>Seconds a mirror probe waits for its answer.</summary>
    public int probeTimeout = 5;

    /// <summary>Seconds between two probes of a mirror that did not answer 200.</summary>
    public float probeRetryDelay = 1f;

    /// <summary>Probes of one mirror before the next is tried.</summary>
    public int probeAttempts = 3;

    /// <summary>Changed files above which a sub app is fetched as a whole pack instead.</summary>
    public int wholePackThreshold = 30;

    bool _allowMultiThreadDownload;
    // The foreground operation's run: its Transfer, Request, TotalSize and ZipMeta are the updater's
    // _customReq, _request, _totalSize and _zipMeta.
    readonly PackRun _fg;
    BackgroundDownloader? _bgd;
    string? _ownedApp;
    SQLite? _store;

    readonly PackExtractor _extractor;
    readonly MirrorSelector _mirrors;
    readonly FileUpdate _files;
    readonly PackDownload _downloads;

    public AppUpdateAndDownloader()
    {
        _fg = new PackRun(ReportProgress, a => Report(OnFail, a, "OnFail"), a => Report(OnComplete, a, "OnComplete"));
        _extractor = new PackExtractor(this);
        _mirrors = new MirrorSelector(this);
        _files = new FileUpdate(this);
        _downloads = new PackDownload(this);
    }

    internal MirrorSelector Mirrors => _mirrors;
    internal UpdateSettings Settings => HostContext.Current.Updates;
    internal PackDownload Downloads => _downloads;
    internal PackRun Foreground => _fg;
    internal BackgroundDownloader? BackgroundOrNull => _bgd;

    /// <summary>Extracts the packaged main-app pack when this content version is not installed yet; ends with OnComplete("mainapp").</summary>
    public void InitGame() => Run(_extractor.OnExtractResource());

    /// <summary>Extracts the shipped sub apps; reports progress and ends with OnComplete("AllSubApp").</summary>
    public void InitSubApp() => Run(_extractor.OnExtractSubAppResource());

    /// <summary>Brings pack <paramref name="app"/> up to <paramref name="version"/> (0 or less: the build's wrapVersion).</summary>
    public void UpdateGame(string app, int version)
    {
        if (version <= 0) version = Shell.AppConst.wrapVersion;
        StartOperation(app, version);
        Run(Owned(app, _files.Run(app)));
    }

    /// <summary>Fetches pack <paramref name="app"/> whole at <paramref name="version"/> and installs it; OnComplete(app) once it is in place.</summary>
    public void DownloadSonApp(string app, int version)
    {
        StartOperation(app, version);
        Run(Owned(app, _downloads.DownloadSonAppRoutine(app)));
    }

    void StartOperation(string app, int version)
    {
        CancelDownload();
        _mirrors.CurrentVersion = version;
        _mirrors.CurrentApp = app;
        TakeOver(app);
    }

    /// <summary>The key-value store of the records; the process-wide one unless a test gives its own.</summary>
    internal SQLite Store
    {
        get => _store ?? SQLite.Instance;
        set => _store = value;
    }

    string P => EngineRuntime.Current.Platform.PersistentDataPath;

    protected override void OnManagerAwake()
    {
        _mirrors.CurrentVersion = 1;
        RecoverInterruptedUpdates();
        _bgd = CreateBackground();
        _mirrors.InstallBuiltInMirrors();
    }

    protected override void OnManagerDestroy()
    {
        CancelDownload();
        _bgd?.Cancel();
    }

    /// <summary>
    /// Stops every routine and transfer of the foreground updater; errors while letting go are swallowed. The
    /// background downloader has its own (<see cref="BGDCancelDownload"/>).
    /// </summary>
    public void CancelDownload()
    {
        StopAllCoroutines();
        _fg.Release();
        _fg.Unpacking = false;
        _ownedApp = null;
        if (DownloadSingleFiles.IsInited())
        {
            var scheduler = DownloadSingleFiles.Instance;
            scheduler.DisposeAll();
            Destroy(scheduler.GameObject);
        }
    }

    /// <summary>True when P/app.txt and the folder P/app both exist.</summary>
    public bool IsAppIsInstalled(string app) =>
        File.Exists(Path.Combine(P, app + ".txt")) && Directory.Exists(Path.Combine(P, app));

    /// <summary>Removes an installed pack: its index, its folders and any of its archives.</summary>
    public void DeleteApp(string app)
    {
        Log.Debug("OnExtractResource:DeleteApp: " + app);
        app = app.ToLowerInvariant();
        if (!IsPackId(app))
        {
            Log.Error(LogTag + "DeleteApp refused, not a pack identifier: " + app);
            return;
        }
        TakeOver(app);
        RemovePackFiles(P, app);
    }

    /// <summary>
    /// Carries through, before any content loads, the last step of every file-by-file update a kill cut off
    /// (see <see cref="ApplyJournal"/>). The updater does it when it starts; a launch may call it earlier.
    /// </summary>
    internal void RecoverInterruptedUpdates() => ApplyJournal.Recover(P);

    /// <summary>The index, the folders and the archives of pack <paramref name="app"/> under <paramref name="p"/>; safe on a worker thread.</summary>
    internal static void RemovePackFiles(string p, string app)
    {
        FileWrites.DeleteFile(Path.Combine(p, app + ".txt"));
        FileWrites.DeleteFile(ApplyJournal.PathOf(p, app));
        FileWrites.DeleteDirectory(Path.Combine(p, app));
        FileWrites.DeleteDirectory(Path.Combine(p, app + "raw"));
        FileWrites.DeleteFile(Path.Combine(p, app + "lua.zip"));
        FileWrites.DeleteFile(Path.Combine(p, app + ".zip"));
        FileWrites.DeleteFile(Path.Combine(p, app + "raw.zip"));
    }

    /// <summary>Stores a launch outcome in table "mainapp" unless the key already holds one: the first outcome wins.</summary>
    public void SaveEventName(string EvtName, string EvtData)
    {
        try
        {
            if (string.IsNullOrEmpty(Store.GetValue(RecordTable, EvtName, ""))) Store.SetValue(RecordTable, EvtName, EvtData);
        }
        catch (Exception ex) when (ex is SQLiteException or IOException)
        {
            Log.Error(LogTag + "cannot record " + EvtName + "=" + EvtData + ": " + ex.Message);
        }
    }

    // Pack identifiers name files and folders directly under P.
    internal static bool IsPackId(string app) =>
        app.Length > 0 && app.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_');

    /// <summary>The analytics name of a pack: "ch_003" is reported as "subapp3".</summary>
    internal static string AnalyticsId(string app)
    {
        if (!app.StartsWith("ch_", StringComparison.Ordinal)) return app;
        var number = app[3..].TrimStart('0');
        return "subapp" + (number.Length == 0 ? "0" : number);
    }

    internal static void SendEvent(string name, Dictionary<string, string> data)
    {
        try { HostServices.Analytics.SendEvent(name, new Dictionary<string, string>(data)); }
        catch (Exception ex) { Log.Exception(ex, LogTag + "analytics " + name); }
    }

    internal void Report(Action<string>? callback, string app, string what)
    {
        try { callback?.Invoke(app); }
        catch (Exception ex) { Log.Exception(ex, LogTag + what + " callback"); }
    }

    internal void ReportProgress(float p)
    {
        try { OnProgress?.Invoke(p); }
        catch (Exception ex) { Log.Exception(ex, LogTag + "OnProgress callback"); }
    }

    internal void ReportNoUpdate()
    {
        try { OnNoUpdate?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, LogTag + "OnNoUpdate callback"); }
    }

    /// <summary>Starts a routine of the updater; CancelDownload stops it with every other.</summary>
    Coroutine Run(IEnumerator routine) => StartCoroutine(routine);

    /// <summary>The pack a foreground operation is working on, if any; the background downloader leaves it alone.</summary>
    internal string? OwnedApp => _ownedApp;

    /// <summary>Marks <paramref name="app"/> as the foreground's while <paramref name="routine"/> runs (CancelDownload clears it too).</summary>
    IEnumerator Owned(string app, IEnumerator routine)
    {
        _ownedApp = app;
        yield return routine;
        if (_ownedApp == app) _ownedApp = null;
    }

    /// <summary>A foreground operation on <paramref name="app"/> begins: a background install of it gives way.</summary>
    internal void TakeOver(string app) => _bgd?.GiveWay(app);

    /// <summary>The foreground run follows the updater's current pack, version and mirror.</summary>
    internal void SyncForeground()
    {
        _fg.App = _mirrors.CurrentApp;
        _fg.Version = _mirrors.CurrentVersion;
        _fg.Mirror = _mirrors.Urls;
    }
}
