using System.Collections;
using System.Text;
using Kite.Engine.Assets;
using Kite.Engine.Logging;
using Kite.Host.Update.CustomDownloader;

namespace Kite.Host.Update;

// Whole archives: streamed to disk, checked against their digest files, unpacked on a worker thread.
public sealed partial class AppUpdateAndDownloader
{
    int _totalSize;
    string? _zipMeta;
    bool _lastDownloadOk;
    bool _lastUnzipOk;
    UnzipJob? _unzipJob;

    /// <summary>Fetches pack <paramref name="app"/> whole at <paramref name="version"/> and installs it; OnComplete(app) once it is in place.</summary>
    public void DownloadSonApp(string app, int version)
    {
        CancelDownload();
        _currentVersion = version;
        _currentSonApp = app;
        Run(DownloadSonAppRoutine(app));
    }

    IEnumerator DownloadSonAppRoutine(string app)
    {
        yield return WaitForUnpacking();
        if (!IsPackId(app))
        {
            Log.Error(LogTag + "not a pack identifier: " + app);
            yield return null;
            Report(OnFail, app, "OnFail");
            yield break;
        }
        yield return CheckURL();
        if (!_probeSucceeded) yield break;
        yield return SonAppRoutine(app, null);
    }

    /// <summary>
    /// The whole-pack install on the chosen mirror. All three archives are fetched first, so a failed transfer
    /// leaves the installed pack as it was; P/app.txt goes before the first one is unpacked and comes back,
    /// from the remote index, only when the unpacked files match it.
    /// </summary>
    IEnumerator SonAppRoutine(string app, string? remoteIndex)
    {
        var root = GetResRootPath(_currentVersion);
        if (remoteIndex is null)
        {
            var url = _currUrls.url + EncodeURL(root + app + ".txt" + Query(TimeStamp()));
            Log.Info("Download..." + url);
            yield return FetchText(url, text => remoteIndex = text);
            if (remoteIndex is null)
            {
                Log.Error("AppUpdateAndDownload>> 更新失败:" + url);
                Report(OnFail, app, "OnFail");
                yield break;
            }
        }
        var entries = FileIndex.ParseRemote(remoteIndex, P, out var error);
        if (entries is null)
        {
            Log.Error(LogTag + "the index of " + app + " is refused, " + error);
            Report(OnFail, app, "OnFail");
            yield break;
        }

        var archives = ArchivesOf(app);
        for (var i = 0; i < archives.Length; i++)
        {
            yield return DownloadZip(archives[i], Path.Combine(P, archives[i]), i + 1, archives.Length, must: true);
            if (!_lastDownloadOk) yield break; // OnFail has been called
        }

        var indexFile = Path.Combine(P, app + ".txt");
        FileWrites.DeleteFile(indexFile);
        foreach (var archive in archives)
        {
            var local = Path.Combine(P, archive);
            yield return UnZip(local, P);
            if (!_lastUnzipOk)
            {
                Report(OnFail, app, "OnFail");
                yield break;
            }
            FileWrites.DeleteFile(local);
        }

        var wrong = entries.FirstOrDefault(e => FileWrites.Md5Of(e.LocalPath) != e.Md5);
        if (wrong.Path is not null)
        {
            Log.Error(LogTag + app + ": after unpacking, " + wrong.Path + " does not match the index; the pack is not marked installed");
            Report(OnFail, app, "OnFail");
            yield break;
        }
        try
        {
            var lines = new StringBuilder();
            foreach (var line in remoteIndex.Split('\n'))
                if (line.Length > 0) lines.Append(line.TrimEnd('\r')).Append('\n');
            FileWrites.WriteAtomically(indexFile, Encoding.UTF8.GetBytes(lines.ToString()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogTag + app + " cannot be marked installed: " + ex.Message);
            Report(OnFail, app, "OnFail");
            yield break;
        }
        Log.Info("OnComplete " + app);
        Report(OnComplete, app, "OnComplete");
    }

    /// <summary>
    /// Downloads one file of the current version's tree: <paramref name="fileUrl"/> starts with "/" and is
    /// relative to the version root; the file lands at <paramref name="localUrl"/> (under P) once whole.
    /// </summary>
    public void DownloadAFile(string app, string fileUrl, string localUrl, Action<float>? onProgress, Action? onComplete,
        Action? onFail, bool isZip)
    {
        _currentSonApp = app;
        Run(_DownLoad(fileUrl, localUrl, onProgress, onComplete, onFail, isZip, autoMoveFile: true));
    }

    public IEnumerator _DownLoad(string fileUrl, string localUrl, Action<float>? loadProgress, Action? loadComplete,
        Action? loadFail, bool isZip, bool autoMoveFile)
    {
        Log.Info("Download..." + fileUrl + "   " + localUrl);
        if (!localUrl.Contains(P, StringComparison.Ordinal)) localUrl = P + "/" + localUrl;
        var safeLocal = SafePath.IsInside(P, localUrl) ? Path.GetFullPath(localUrl) : null;
        if (safeLocal is null || safeLocal == Path.TrimEndingDirectorySeparator(Path.GetFullPath(P)))
        {
            Log.Error(LogTag + "refused, not a file inside the data directory: " + localUrl);
            Invoke(loadFail);
            yield break;
        }
        localUrl = safeLocal;
        var url = _currUrls.url + EncodeURL(GetResRootPath(_currentVersion) + fileUrl);
        _totalSize = 0;
        string? digestMd5 = null;
        long digestSize = -1;
        if (isZip)
        {
            yield return CheckZipFileMeta(url);
            if (_zipMeta is not null && PackIndex.TryParseDigest(_zipMeta, out var md5, out var size))
            {
                if (File.Exists(localUrl) && FileWrites.Md5Of(localUrl) == md5)
                {
                    Log.Info("Download...和本地相同:" + localUrl);
                    Invoke(loadComplete);
                    yield break;
                }
                digestMd5 = md5;
                digestSize = size;
                _totalSize = (int)Math.Min(size, int.MaxValue);
            }
        }
        if (!string.IsNullOrEmpty(_currUrls.suffix)) url += "?" + _currUrls.suffix;
        Log.Info("Download..." + url);

        var target = autoMoveFile ? localUrl + "_" : localUrl;
        SingleStreamingWebRequest request;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(localUrl)!);
            request = new SingleStreamingWebRequest(url, target, _totalSize) { OnProgress = loadProgress };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogTag + "cannot start the download of " + localUrl + ": " + ex.Message);
            FileWrites.DeleteFile(target);
            Invoke(loadFail);
            yield break;
        }
        _customReq = request;
        yield return request;
        var failed = request.IsError;
        request.Dispose();
        if (ReferenceEquals(_customReq, request)) _customReq = null;

        if (!failed && digestMd5 is not null && (FileWrites.SizeOf(target) != digestSize || FileWrites.Md5Of(target) != digestMd5))
        {
            Log.Error(LogTag + "digest mismatch, " + url + " is not " + digestMd5 + "|" + digestSize + "; the damaged file is deleted");
            failed = true;
        }
        if (failed)
        {
            FileWrites.DeleteFile(target);
            Invoke(loadFail);
            yield break;
        }
        if (autoMoveFile && File.Exists(target))
        {
            try { File.Move(target, localUrl, overwrite: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error(LogTag + "cannot place " + localUrl + ": " + ex.Message);
                FileWrites.DeleteFile(target);
                Invoke(loadFail);
                yield break;
            }
        }
        Invoke(loadComplete);
    }

    /// <summary>Reads the digest file of an archive ("md5|size") into <c>_zipMeta</c>; null when there is none.</summary>
    public IEnumerator CheckZipFileMeta(string zipUrl)
    {
        _zipMeta = null;
        yield return FetchText(zipUrl + ".txt" + Query(TimeStamp()), text => _zipMeta = text);
    }

    /// <summary>
    /// Downloads pack archive <paramref name="step"/> of <paramref name="total"/>, reporting progress within its
    /// share of the operation; with <paramref name="must"/> a failure ends the operation with OnFail.
    /// </summary>
    public IEnumerator DownloadZip(string fileUrl, string localUrl, int step, int total, bool must)
    {
        var (start, span) = ZipShare(step, total);
        var ok = false;
        yield return _DownLoad(fileUrl, localUrl, p => ReportProgress(start + span * p), () => ok = true,
            () =>
            {
                if (must) Report(OnFail, _currentSonApp, "OnFail");
            }, isZip: true, autoMoveFile: false);
        _lastDownloadOk = ok;
        ReportProgress(start + span);
        yield return null;
    }

    /// <summary>Where archive <paramref name="step"/> of <paramref name="total"/> sits in the operation's progress.</summary>
    internal static (float Start, float Span) ZipShare(int step, int total) => (total, step) switch
    {
        (3, 1) => (0f, 0.1f),
        (3, 2) => (0.1f, 0.4f),
        (3, 3) => (0.5f, 0.4f),
        (_, 1) => (0f, 0.4f),
        (_, 2 or 3) => (0.5f, 0.4f),
        _ => (0f, 0f),
    };

    /// <summary>Unpacks <paramref name="localfile"/> into <paramref name="dataPath"/> on a worker thread, polling once per frame.</summary>
    public IEnumerator UnZip(string localfile, string dataPath)
    {
        _lastUnzipOk = false;
        var job = new UnzipJob();
        _unzipJob = job;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                PackArchive.Extract(localfile, dataPath);
                job.ok = true;
            }
            catch (Exception ex) { job.error = ex.Message; }
            finally { job.running = false; }
        });
        while (job.running) yield return null;
        var ok = job.ok;
        if (!ok)
        {
            Log.Error(LogTag + "cannot unpack " + localfile + ": " + job.error);
            FileWrites.DeleteFile(localfile);
        }
        _lastUnzipOk = ok;
    }

    /// <summary>A cancelled operation's worker may still be writing into P; the next one starts after it.</summary>
    IEnumerator WaitForUnpacking()
    {
        while (_unzipJob is { running: true }) yield return null;
    }

    // One per extraction, so that a worker outliving a cancelled routine cannot clear a later one's flag.
    sealed class UnzipJob
    {
        public volatile bool running = true;
        public bool ok;
        public string? error;
    }

    static void Invoke(Action? action)
    {
        try { action?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, LogTag + "download callback"); }
    }
}
