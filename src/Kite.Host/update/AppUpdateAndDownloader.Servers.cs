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
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Update;

// Mirrors and server paths: which content server the next requests go to, and how their URLs are written.
public sealed partial class AppUpdateAndDownloader
{
    RemoteConfig _currRemote = new();
    ConfigUrls _currUrls = new();
    readonly StringBuilder WebURL = new();
    string _currentSonApp = MAINAPP;
    int _currentVersion = 1;
    bool _probeSucceeded;

    /// <summary>The mirror the current operation uses.</summary>
    public ConfigUrls CurrentUrls => _currUrls;

    /// <summary>Whether the last probe found a mirror.</summary>
    internal bool ProbeSucceeded => _probeSucceeded;

    /// <summary>The mirror lists in use.</summary>
    public RemoteConfig CurrentRemote => _currRemote;

    void InstallBuiltInMirrors()
    {
        var list = BuiltInMirrors.For(HostServices.InternalSdk.isInCN());
        _currRemote = new RemoteConfig { urls = list, test_urls = list };
        _currUrls = list[0];
        _bgd?.SetConfigUrl(list);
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
    public string EncodeURL(string path) => Encode(path, _currUrls.slash);

    internal static string Encode(string path, string? slash)
    {
        path = path.Replace("//", "/");
        // An empty separator would glue every segment together; it means the ordinary one.
        return string.IsNullOrEmpty(slash) || slash == "/" ? path : path.Replace("/", slash);
    }

    /// <summary>The query of a request: the mirror's suffix first, then the cache-busting value.</summary>
    string Query(string ran) => Query(_currUrls, ran);

    static string Query(ConfigUrls mirror, string ran) =>
        "?" + (string.IsNullOrEmpty(mirror.suffix) ? "" : mirror.suffix + "&") + "ran=" + ran;

    /// <summary>Local time as year, month, day, 24-hour hour, minute, second: changes every second.</summary>
    internal static string TimeStamp() => DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    public void ToastServer()
    {
        var text = "Download From:" + _currUrls.url;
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
        _probeSucceeded = false;
        var version = _currentSonApp == MAINAPP ? AppConst.wrapVersion : _currentVersion;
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
                        _currRemote = parsed;
                        _bgd?.SetConfigUrl(parsed); // the background downloads from the same mirrors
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

        var list = AppConst.DebugMode ? _currRemote.test_urls : _currRemote.urls;
        ConfigUrls? found = null;
        yield return ProbeMirrors(_fg, list, root, _currentSonApp, entry => found = entry);
        if (found is not null)
        {
            _currUrls = found;
            ToastServer();
            _probeSucceeded = true;
            yield break;
        }

        SaveEventName("mainapptxt", "failed");
        var app = _currentSonApp;
        CancelDownload();
        Report(OnFail, app, "OnFail");
    }

    /// <summary>
    /// Probes the mirrors of <paramref name="list"/> in order, each up to <c>probeAttempts</c> times, for the digest
    /// file of <paramref name="app"/>'s archive under <paramref name="root"/>; reports the first that answers 200.
    /// The request in flight is <paramref name="run"/>'s, so cancelling the run aborts it.
    /// </summary>
    internal IEnumerator ProbeMirrors(PackRun run, List<ConfigUrls> list, string root, string app, Action<ConfigUrls> found)
    {
        foreach (var entry in list.ToList())
        {
            if (entry is null || string.IsNullOrEmpty(entry.url)) continue;
            var encodedRoot = Encode(root, entry.slash);
            var url = entry.url + encodedRoot + app + ".zip.txt"
                + (string.IsNullOrEmpty(entry.suffix) ? "" : "?" + entry.suffix);
            for (var attempt = 0; attempt < probeAttempts; attempt++)
            {
                Log.Info("CheckURL:" + url);
                var request = WebRequest.Get(url);
                request.Timeout = probeTimeout;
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
                yield return new WaitForSeconds(probeRetryDelay);
            }
        }
    }
}
