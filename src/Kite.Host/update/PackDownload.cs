using System.Collections;
using System.Text;
using Kite.Engine.Assets;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;
using Kite.Host.Update.CustomDownloader;

namespace Kite.Host.Update;

/// <summary>
/// Whole archives: streamed to disk, checked against their digest files, unpacked on a worker thread. The steps
/// take the operation they belong to (a <see cref="PackRun"/>): the foreground's own, or one of the background
/// downloader's.
/// </summary>
internal sealed class PackDownload
{
    const string LogTag = AppUpdateAndDownloader.LogTag;

    readonly AppUpdateAndDownloader _u;

    public PackDownload(AppUpdateAndDownloader updater) => _u = updater;

    MirrorSelector Mirrors => _u.Mirrors;
    PackRun Foreground => _u.Foreground;

    static string P => EngineRuntime.Current.Platform.PersistentDataPath;

    public IEnumerator DownloadSonAppRoutine(string app)
    {
        yield return WaitForUnpacking();
        if (!AppUpdateAndDownloader.IsPackId(app))
        {
            Log.Error(LogTag + "not a pack identifier: " + app);
            yield return null;
            _u.Report(_u.OnFail, app, "OnFail");
            yield break;
        }
        yield return Mirrors.CheckURL();
        if (!Mirrors.ProbeSucceeded) yield break;
        yield return ForegroundInstall(app, null);
    }

    /// <summary>The whole-pack install of the foreground operation, on the mirror its probe chose.</summary>
    public IEnumerator ForegroundInstall(string app, string? remoteIndex)
    {
        _u.SyncForeground();
        Foreground.App = app;
        return InstallPack(Foreground, remoteIndex);
    }

    /// <summary>
    /// The whole-pack install of <paramref name="run"/> on its mirror. All three archives are fetched first, so a
    /// failed transfer leaves the installed pack as it was; P/app.txt goes before the first one is unpacked and
    /// comes back, from the remote index, only when the unpacked files match it. Ends with exactly one of the
    /// run's Fail and Complete, unless it is stopped.
    /// </summary>
    public IEnumerator InstallPack(PackRun run, string? remoteIndex)
    {
        var app = run.App;
        var root = Mirrors.GetResRootPath(run.Version);
        if (remoteIndex is null)
        {
            var url = run.Mirror.url + MirrorSelector.Encode(root + app + ".txt" + MirrorSelector.Query(run.Mirror, MirrorSelector.TimeStamp()), run.Mirror.slash);
            Log.Info("Download..." + url);
            yield return FileUpdate.FetchText(run, url, text => remoteIndex = text);
            if (remoteIndex is null)
            {
                Log.Error("AppUpdateAndDownload>> 更新失败:" + url);
                run.Fail(app);
                yield break;
            }
        }
        var entries = FileIndex.ParseRemote(remoteIndex, P, out var error);
        if (entries is null)
        {
            Log.Error(LogTag + "the index of " + app + " is refused, " + error);
            run.Fail(app);
            yield break;
        }

        var archives = PackExtractor.ArchivesOf(app);
        for (var i = 0; i < archives.Length; i++)
        {
            yield return DownloadZip(run, archives[i], Path.Combine(P, archives[i]), i + 1, archives.Length, must: true);
            if (!run.LastDownloadOk) yield break; // the run's Fail has been called
        }

        var indexFile = Path.Combine(P, app + ".txt");
        FileWrites.DeleteFile(indexFile);
        run.Unpacking = true;
        foreach (var archive in archives)
        {
            var local = Path.Combine(P, archive);
            yield return UnZip(run, local, P);
            if (!run.LastUnzipOk)
            {
                run.Unpacking = false;
                run.Fail(app);
                yield break;
            }
            FileWrites.DeleteFile(local);
        }
        run.Unpacking = false;

        var wrong = entries.FirstOrDefault(e => FileWrites.Md5Of(e.LocalPath) != e.Md5);
        if (wrong.Path is not null)
        {
            Log.Error(LogTag + app + ": after unpacking, " + wrong.Path + " does not match the index; the pack is not marked installed");
            run.Fail(app);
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
            run.Fail(app);
            yield break;
        }
        Log.Info("OnComplete " + app);
        run.Complete(app);
    }

    public IEnumerator DownLoad(PackRun run, string fileUrl, string localUrl, Action<float>? loadProgress, Action? loadComplete,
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
        var mirror = run.Mirror;
        var url = mirror.url + MirrorSelector.Encode(Mirrors.GetResRootPath(run.Version) + fileUrl, mirror.slash);
        run.TotalSize = 0;
        string? digestMd5 = null;
        long digestSize = -1;
        if (isZip)
        {
            yield return CheckZipFileMeta(run, url);
            if (run.ZipMeta is not null && PackIndex.TryParseDigest(run.ZipMeta, out var md5, out var size))
            {
                if (File.Exists(localUrl) && FileWrites.Md5Of(localUrl) == md5)
                {
                    Log.Info("Download...和本地相同:" + localUrl);
                    Invoke(loadComplete);
                    yield break;
                }
                digestMd5 = md5;
                digestSize = size;
                run.TotalSize = (int)Math.Min(size, int.MaxValue);
            }
        }
        if (!string.IsNullOrEmpty(mirror.suffix)) url += "?" + mirror.suffix;
        Log.Info("Download..." + url);

        var target = autoMoveFile ? localUrl + "_" : localUrl;
        SingleStreamingWebRequest request;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(localUrl)!);
            request = new SingleStreamingWebRequest(url, target, run.TotalSize) { OnProgress = loadProgress };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogTag + "cannot start the download of " + localUrl + ": " + ex.Message);
            FileWrites.DeleteFile(target);
            Invoke(loadFail);
            yield break;
        }
        run.Transfer = request;
        yield return request;
        var failed = request.IsError;
        request.Dispose();
        if (ReferenceEquals(run.Transfer, request)) run.Transfer = null;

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

    public IEnumerator CheckZipFileMeta(PackRun run, string zipUrl)
    {
        run.ZipMeta = null;
        yield return FileUpdate.FetchText(run, zipUrl + ".txt" + MirrorSelector.Query(run.Mirror, MirrorSelector.TimeStamp()), text => run.ZipMeta = text);
    }

    public IEnumerator DownloadZip(PackRun run, string fileUrl, string localUrl, int step, int total, bool must)
    {
        var (start, span) = ZipShare(step, total);
        var ok = false;
        yield return DownLoad(run, fileUrl, localUrl, p => run.Progress(start + span * p), () => ok = true,
            () =>
            {
                if (must) run.Fail(run.App);
            }, isZip: true, autoMoveFile: false);
        run.LastDownloadOk = ok;
        run.Progress(start + span);
        yield return null;
    }

    /// <summary>Where archive <paramref name="step"/> of <paramref name="total"/> sits in the operation's progress.</summary>
    public static (float Start, float Span) ZipShare(int step, int total) => (total, step) switch
    {
        (3, 1) => (0f, 0.1f),
        (3, 2) => (0.1f, 0.4f),
        (3, 3) => (0.5f, 0.4f),
        (_, 1) => (0f, 0.4f),
        (_, 2 or 3) => (0.5f, 0.4f),
        _ => (0f, 0f),
    };

    public IEnumerator UnZip(PackRun run, string localfile, string dataPath)
    {
        run.LastUnzipOk = false;
        var job = new UnzipJob();
        run.Unzip = job;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                PackArchive.Extract(localfile, dataPath);
                job.ok = true;
            }
            catch (Exception ex) { job.error = ex.Message; }
            finally { job.End(); }
        });
        while (job.running) yield return null;
        var ok = job.ok;
        if (!ok)
        {
            Log.Error(LogTag + "cannot unpack " + localfile + ": " + job.error);
            FileWrites.DeleteFile(localfile);
        }
        run.LastUnzipOk = ok;
    }

    /// <summary>
    /// A cancelled operation's worker may still be writing into P; the next one starts after it, and after any
    /// background install that gave way to the foreground has been cleared away.
    /// </summary>
    public IEnumerator WaitForUnpacking()
    {
        while (Foreground.Unzip is { running: true } || (_u.BackgroundOrNull?.IsClearing ?? false)) yield return null;
    }

    static void Invoke(Action? action)
    {
        try { action?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, LogTag + "download callback"); }
    }
}
