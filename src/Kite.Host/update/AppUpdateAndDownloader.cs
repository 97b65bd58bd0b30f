using System.Collections;
using Kite.Engine.Core;
using Kite.Engine.Coroutines;
using Kite.Engine.Logging;
using Kite.Engine.Networking;
using Kite.Engine.Runtime;
using Kite.Host.Update.CustomDownloader;
using SQLiteExtension;

namespace Kite.Host.Update;

/// <summary>
/// The single updater: first-run extraction of the packaged packs, mirror choice, the file-by-file update of an
/// installed pack against the server's index, and whole-pack downloads. One operation at a time; results come
/// through the four callbacks, which callers set and clear (the updater never clears them).
/// </summary>
public sealed partial class AppUpdateAndDownloader : Manager<AppUpdateAndDownloader>
{
    public const string MAINAPP = "mainapp";
    const string LogTag = "[AppUpdateAndDownloader] ";
    const string RecordTable = "mainapp";

    public Action<float>? OnProgress;
    public Action<string>? OnComplete;
    public Action<string>? OnFail;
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
    BaseCustomWebRequest? _customReq;
    WebRequest? _request;
    SQLite? _store;

    /// <summary>The key-value store of the records; the process-wide one unless a test gives its own.</summary>
    internal SQLite Store
    {
        get => _store ?? SQLite.Instance;
        set => _store = value;
    }

    string P => EngineRuntime.Current.Platform.PersistentDataPath;

    protected override void OnManagerAwake()
    {
        _currentVersion = 1;
        InstallBuiltInMirrors();
    }

    protected override void OnManagerDestroy() => CancelDownload();

    /// <summary>Stops every routine and transfer of the updater; errors while letting go are swallowed.</summary>
    public void CancelDownload()
    {
        StopAllCoroutines();
        try { _customReq?.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        _customReq = null;
        try
        {
            _request?.Abort();
            _request?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { }
        _request = null;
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
        Log.Error("OnExtractResource:DeleteApp: " + app);
        app = app.ToLowerInvariant();
        if (!IsPackId(app))
        {
            Log.Error(LogTag + "DeleteApp refused, not a pack identifier: " + app);
            return;
        }
        FileWrites.DeleteFile(Path.Combine(P, app + ".txt"));
        FileWrites.DeleteDirectory(Path.Combine(P, app));
        FileWrites.DeleteDirectory(Path.Combine(P, app + "raw"));
        FileWrites.DeleteFile(Path.Combine(P, app + "lua.zip"));
        FileWrites.DeleteFile(Path.Combine(P, app + ".zip"));
        FileWrites.DeleteFile(Path.Combine(P, app + "raw.zip"));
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
    static bool IsPackId(string app) =>
        app.Length > 0 && app.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_');

    /// <summary>The analytics name of a pack: "ch_003" is reported as "subapp3".</summary>
    internal static string AnalyticsId(string app)
    {
        if (!app.StartsWith("ch_", StringComparison.Ordinal)) return app;
        var number = app[3..].TrimStart('0');
        return "subapp" + (number.Length == 0 ? "0" : number);
    }

    static void SendEvent(string name, Dictionary<string, string> data)
    {
        try { UpdateServices.Analytics.SendEvent(name, new Dictionary<string, string>(data)); }
        catch (Exception ex) { Log.Exception(ex, LogTag + "analytics " + name); }
    }

    void Report(Action<string>? callback, string app, string what)
    {
        try { callback?.Invoke(app); }
        catch (Exception ex) { Log.Exception(ex, LogTag + what + " callback"); }
    }

    void ReportProgress(float p)
    {
        try { OnProgress?.Invoke(p); }
        catch (Exception ex) { Log.Exception(ex, LogTag + "OnProgress callback"); }
    }

    void ReportNoUpdate()
    {
        try { OnNoUpdate?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, LogTag + "OnNoUpdate callback"); }
    }

    /// <summary>Starts a routine of the updater; CancelDownload stops it with every other.</summary>
    Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
}
