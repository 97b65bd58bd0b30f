using System.Collections;
using Kite.Engine.Platform;

namespace Kite.Host.Update;

// The single steps scripts may run themselves: mirrors and server paths, one file, one archive.
public sealed partial class AppUpdateAndDownloader
{
    /// <summary>The mirror the current operation uses.</summary>
    public ConfigUrls CurrentUrls => _mirrors.Urls;

    /// <summary>The mirror lists in use.</summary>
    public RemoteConfig CurrentRemote => _mirrors.Remote;

    /// <summary>Whether the last probe found a mirror.</summary>
    internal bool ProbeSucceeded => _mirrors.ProbeSucceeded;

    /// <summary>platform/tree/version/: "android/production/12/".</summary>
    public string GetResRootPath(int version) => _mirrors.GetResRootPath(version);

    /// <summary>The path-and-query part as the current mirror wants it: no "//", and its own separator.</summary>
    public string EncodeURL(string path) => _mirrors.EncodeURL(path);

    internal static string Encode(string path, string? slash) => MirrorSelector.Encode(path, slash);

    internal static string TimeStamp() => MirrorSelector.TimeStamp();

    /// <summary>Logs the mirror downloads come from (and shows it as a toast in debug builds).</summary>
    public void ToastServer() => _mirrors.ToastServer();

    /// <summary>
    /// Picks the first mirror, in list order, that answers 200 for the current pack's archive digest within
    /// three tries. When none does the operation ends here: "mainapptxt" = "failed", everything cancelled, OnFail.
    /// </summary>
    public IEnumerator CheckURL() => _mirrors.CheckURL();

    internal IEnumerator ProbeMirrors(PackRun run, List<ConfigUrls> list, string root, string app, Action<ConfigUrls> found) =>
        _mirrors.ProbeMirrors(run, list, root, app, found);

    internal IEnumerator InstallPack(PackRun run, string? remoteIndex) => _downloads.InstallPack(run, remoteIndex);

    /// <summary>
    /// Downloads one file of the current version's tree: <paramref name="fileUrl"/> starts with "/" and is
    /// relative to the version root; the file lands at <paramref name="localUrl"/> (under P) once whole.
    /// </summary>
    public void DownloadAFile(string app, string fileUrl, string localUrl, Action<float>? onProgress, Action? onComplete,
        Action? onFail, bool isZip)
    {
        _mirrors.CurrentApp = app;
        Run(_DownLoad(fileUrl, localUrl, onProgress, onComplete, onFail, isZip, autoMoveFile: true));
    }

    /// <summary>A routine that downloads one file to <c>localUrl</c> (unpacking it when <c>isZip</c>), reporting progress, completion or failure to the three functions; run it with <c>StartCoroutine</c>.</summary>
    public IEnumerator _DownLoad(string fileUrl, string localUrl, Action<float>? loadProgress, Action? loadComplete,
        Action? loadFail, bool isZip, bool autoMoveFile)
    {
        SyncForeground();
        return _downloads.DownLoad(_fg, fileUrl, localUrl, loadProgress, loadComplete, loadFail, isZip, autoMoveFile);
    }

    /// <summary>Reads the digest file of an archive ("md5|size") into the operation's ZipMeta; null when there is none.</summary>
    public IEnumerator CheckZipFileMeta(string zipUrl)
    {
        zipUrl = AppFiles.ResolveUrl(zipUrl);
        SyncForeground();
        return _downloads.CheckZipFileMeta(_fg, zipUrl);
    }

    /// <summary>
    /// Downloads pack archive <paramref name="step"/> of <paramref name="total"/>, reporting progress within its
    /// share of the operation; with <paramref name="must"/> a failure ends the operation with OnFail.
    /// </summary>
    public IEnumerator DownloadZip(string fileUrl, string localUrl, int step, int total, bool must)
    {
        SyncForeground();
        return _downloads.DownloadZip(_fg, fileUrl, localUrl, step, total, must);
    }

    /// <summary>Where archive <paramref name="step"/> of <paramref name="total"/> sits in the operation's progress.</summary>
    internal static (float Start, float Span) ZipShare(int step, int total) => PackDownload.ZipShare(step, total);

    /// <summary>Unpacks <paramref name="localfile"/> (any of the app's files) into <paramref name="dataPath"/> (a folder
    /// the app may write) on a worker thread, polling once per frame. The archive stays, whether it unpacked or not.</summary>
    public IEnumerator UnZip(string localfile, string dataPath) =>
        _downloads.UnZip(_fg, AppFiles.Resolve(localfile, write: false), AppFiles.Resolve(dataPath, write: true));
}
