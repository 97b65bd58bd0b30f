using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kite.Engine.Coroutines;
using Kite.Engine.Logging;
using Kite.Engine.Networking;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;
using Kite.Host.Services;
using Kite.Host.Shell;

namespace Kite.Host.Update;

/// <summary>Mirrors and server paths: which content server the next requests go to, and how their URLs are written.</summary>
internal sealed class MirrorSelector
{
    const string LogTag = AppUpdateAndDownloader.LogTag;
    const string MAINAPP = AppUpdateAndDownloader.MAINAPP;

    readonly AppUpdateAndDownloader _u;
    readonly StringBuilder WebURL = new();

    public MirrorSelector(AppUpdateAndDownloader updater) => _u = updater;

    /// <summary>The mirror lists in use.</summary>
    public RemoteConfig Remote = new();

    /// <summary>The mirror the current operation uses.</summary>
    public ConfigUrls Urls = new();

    /// <summary>The pack and version the current operation works on.</summary>
    public string CurrentApp = MAINAPP;
    public int CurrentVersion = 1;

    /// <summary>Whether the last probe found a mirror.</summary>
    public bool ProbeSucceeded;

    public void InstallBuiltInMirrors()
    {
        var list = BuiltInMirrors.For(HostServices.InternalSdk.isInCN());
        Remote = new RemoteConfig { urls = list, test_urls = list };
        Urls = list[0];
        _u.BackgroundOrNull?.SetConfigUrl(list);
    }

    /// <summary>platform/tree/version/: "android/production/12/".</summary>
    public string GetResRootPath(int version)
    {
        WebURL.Clear();
        WebURL.Append(EngineRuntime.Current.Platform.Platform == RuntimePlatform.Android ? "android/" : "ios/");
        WebURL.Append(AppConst.DebugMode ? "test/" : "production/");
        WebURL.Append(version.ToString(CultureInfo.InvariantCulture)).Append('/');
        return WebURL.ToString();
    }

    /// <summary>The path-and-query part as the current mirror wants it: no "//", and its own separator.</summary>
    public string EncodeURL(string path) => Encode(path, Urls.slash);

    public static string Encode(string path, string? slash)
    {
        path = path.Replace("//", "/");
        // An empty separator would glue every segment together; it means the ordinary one.
        return string.IsNullOrEmpty(slash) || slash == "/" ? path : path.Replace("/", slash);
    }

    /// <summary>The query of a request: the mirror's suffix first, then the cache-busting value.</summary>
    public string Query(string ran) => Query(Urls, ran);

    public static string Query(ConfigUrls mirror, string ran) =>
        "?" + (string.IsNullOrEmpty(mirror.suffix) ? "" : mirror.suffix + "&") + "ran=" + ran;

    /// <summary>Local time as year, month, day, 24-hour hour, minute, second: changes every second.</summary>
    public static string TimeStamp() => DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    public void ToastServer()
    {
        var text = "Download From:" + Urls.url;
        Log.Info(text);
        if (!AppConst.DebugMode) return;
        try { HostServices.InternalSdk.makeToast(text); }
        catch (Exception ex) { Log.Exception(ex, LogTag + "makeToast"); }
    }

    /// <summary>
    /// Picks the first mirror, in list order, that answers 200 for the current pack's archive digest within
    /// three tries. When none does the operation ends here: "mainapptxt" = "failed", everything cancelled, OnFail.
    /// </summary>
    public IEnumerator CheckURL()
    {
        ProbeSucceeded = false;
        var version = CurrentApp == MAINAPP ? AppConst.wrapVersion : CurrentVersion;
        var root = GetResRootPath(version);
        var sdk = HostServices.InternalSdk;

        if (!AppConst.config.testLocalUrl && !sdk.isInCN())
        {
            string json = "";
            try { json = sdk.getMainAppUrls() ?? ""; }
            catch (Exception ex) { Log.Exception(ex, LogTag + "getMainAppUrls"); }
            if (json.Length > 0)
            {
                try
                {
                    var parsed = RemoteConfig.Parse(json);
                    if (parsed is not null)
                    {
                        Remote = parsed;
                        _u.BackgroundOrNull?.SetConfigUrl(parsed); // the background downloads from the same mirrors
                    }
                }
                catch (JsonException ex)
                {
                    Log.Error("============RemoteConfig Error==============");
                    Log.Error(json);
                    Log.Error(ex.Message);
                    Log.Error("============RemoteConfig Error==============");
                }
            }
        }

        var list = AppConst.DebugMode ? Remote.test_urls : Remote.urls;
        ConfigUrls? found = null;
        yield return ProbeMirrors(_u.Foreground, list, root, CurrentApp, entry => found = entry);
        if (found is not null)
        {
            Urls = found;
            var fg = _u.Foreground;
            fg.Mirror = found;
            fg.Failover = new MirrorFailover(found, list, _u.Settings.transferAttempts, _u.Settings.retryDelay, m =>
            {
                Urls = m;
                fg.Mirror = m;
            });
            ToastServer();
            ProbeSucceeded = true;
            yield break;
        }

        _u.SaveEventName("mainapptxt", "failed");
        var app = CurrentApp;
        _u.CancelDownload();
        _u.Report(_u.OnFail, app, "OnFail");
    }

    /// <summary>Whether <paramref name="url"/> may not be fetched (logged). A mirror comes from a script or a server's
    /// list: one that names a file outside the app's directories is a failed fetch, not an update stopped midway.</summary>
    internal static bool Refused(string url)
    {
        try
        {
            AppFiles.ResolveUrl(url);
            return false;
        }
        catch (UnauthorizedAccessException ex)
        {
            Log.Error(LogTag + "refused to fetch " + ex.Message);
            return true;
        }
    }

    /// <summary>
    /// Probes the mirrors of <paramref name="list"/> in order, each up to <c>probeAttempts</c> times, for the digest
    /// file of <paramref name="app"/>'s archive under <paramref name="root"/>; reports the first that answers 200.
    /// The request in flight is <paramref name="run"/>'s, so cancelling the run aborts it.
    /// </summary>
    public IEnumerator ProbeMirrors(PackRun run, List<ConfigUrls> list, string root, string app, Action<ConfigUrls> found)
    {
        foreach (var entry in list.ToList())
        {
            if (entry is null || string.IsNullOrEmpty(entry.url)) continue;
            var encodedRoot = Encode(root, entry.slash);
            var url = entry.url + encodedRoot + app + ".zip.txt"
                + (string.IsNullOrEmpty(entry.suffix) ? "" : "?" + entry.suffix);
            if (Refused(url)) continue;
            for (var attempt = 0; attempt < _u.probeAttempts; attempt++)
            {
                Log.Info("CheckURL:" + url);
                var request = WebRequest.Get(url, new BufferHandler(_u.Settings.maxTextBytes));
                request.Timeout = _u.probeTimeout;
                run.Request = request;
                yield return request.Send();
                var ok = request.Result == WebRequestResult.Success && request.ResponseCode == 200;
                if (ReferenceEquals(run.Request, request)) run.Request = null;
                request.Dispose();
                if (ok)
                {
                    found(entry);
                    yield break;
                }
                yield return new WaitForSeconds(_u.probeRetryDelay);
            }
        }
    }
}
