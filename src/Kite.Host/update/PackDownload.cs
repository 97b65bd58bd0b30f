using System.Collections;
using System.Text;
using Kite.Engine.Assets;
using Kite.Engine.Coroutines;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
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
        // An index handed over by the file-by-file update has passed its checks there.
        string? error = null;
        if (remoteIndex is null)
        {
            FetchedIndex fetched = default;
            yield return IndexFetch.Run(run, _u, app, root, f => fetched = f);
            if (fetched.Text is null)
            {
                Log.Error("AppUpdateAndDownload>> 更新失败:" + fetched.Url);
                run.Fail(app);
                yield break;
            }
            (remoteIndex, error) = (fetched.Text, fetched.Refused);
        }
        var entries = error is null ? FileIndex.ParseRemote(remoteIndex, P, app, out error) : null;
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

        // Room to unpack is known only now, from the archives' own tables; without it the installed pack stays.
        if (!_u.Settings.HasRoomFor(P, UnpackNeeds(archives.Select(a => Path.Combine(P, a))), "unpacking " + app))
        {
            foreach (var archive in archives) FileWrites.DeleteFile(Path.Combine(P, archive));
            run.Fail(app);
            yield break;
        }
        var indexFile = Path.Combine(P, app + ".txt");
        var old = FileIndex.ReadLocal(indexFile);
        FileWrites.DeleteFile(indexFile);
        FileWrites.DeleteFile(ApplyJournal.PathOf(P, app)); // a whole install supersedes a file-by-file one cut off
        run.Unpacking = true;
        // The archives may unpack only what the index lists, and no more than the setting allows in all.
        var listed = entries.Select(e => SafePath.Relative(Path.GetRelativePath(P, e.LocalPath))!).ToHashSet(StringComparer.Ordinal);
        var budget = _u.Settings.maxUnpackedBytes;
        foreach (var archive in archives)
        {
            var local = Path.Combine(P, archive);
            yield return UnZip(run, local, P, new ArchiveRules(listed, budget > 0 ? Math.Max(1, budget) : 0));
            if (budget > 0) budget -= run.LastUnzipBytes;
            if (!run.LastUnzipOk)
            {
                // The archive is this run's own download: a broken one is not kept for the next try.
                FileWrites.DeleteFile(local);
                run.Unpacking = false;
                run.Fail(app);
                yield break;
            }
            FileWrites.DeleteFile(local);
        }
        run.Unpacking = false;

        var wrong = entries.Where(e => FileWrites.Md5Of(e.LocalPath) != e.Md5).ToList();
        if (wrong.Count > 0)
        {
            // A file that is not what the index says is never left to be loaded.
            Log.Error(LogTag + app + ": after unpacking, " + LogExcerpt.Of(wrong[0].Path) + (wrong.Count > 1 ? " and " + (wrong.Count - 1) + " more" : "")
                      + " do not match the index; they are removed and the pack is not marked installed");
            foreach (var entry in wrong) FileWrites.DeleteFile(entry.LocalPath);
            run.Fail(app);
            yield break;
        }
        var removed = FileIndex.RemoveUnlisted(P, app, old, entries);
        if (removed > 0) Log.Info(LogTag + app + ": " + removed + " files the new index no longer lists were removed");
        try
        {
            FileWrites.WriteAtomically(indexFile, Encoding.UTF8.GetBytes(FileUpdate.IndexText(remoteIndex)));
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

    enum Outcome { Done, Failed, Refused }

    /// <summary>
    /// One file of the version's tree into <paramref name="localUrl"/>; a failed transfer is tried again, later
    /// and then from the next mirror, before <paramref name="loadFail"/> is called.
    /// </summary>
    public IEnumerator DownLoad(PackRun run, string fileUrl, string localUrl, Action<float>? loadProgress, Action? loadComplete,
        Action? loadFail, bool isZip, bool autoMoveFile)
    {
        var tries = run.Tries(_u);
        string? partial = null;
        while (true)
        {
            var outcome = Outcome.Failed;
            yield return DownLoadOnce(run, fileUrl, localUrl, loadProgress, isZip, autoMoveFile, o => outcome = o, p => partial = p);
            if (outcome == Outcome.Done)
            {
                Invoke(loadComplete);
                yield break;
            }
            if (outcome == Outcome.Refused || !tries.NextTry(fileUrl, out var delay))
            {
                // The bytes a cut-off try kept are for the next try only: a failed operation leaves nothing behind.
                if (partial is not null) DeletePartial(partial);
                Invoke(loadFail);
                yield break;
            }
            yield return new WaitForSeconds(delay);
        }
    }

    IEnumerator DownLoadOnce(PackRun run, string fileUrl, string localUrl, Action<float>? loadProgress, bool isZip, bool autoMoveFile,
        Action<Outcome> result, Action<string> partialAt)
    {
        Log.Info("Download..." + fileUrl + "   " + localUrl);
        if (!localUrl.Contains(P, StringComparison.Ordinal)) localUrl = P + "/" + localUrl;
        // Scripts name the target: the same rule as every other file they write.
        string? safeLocal;
        try { safeLocal = AppFiles.Resolve(localUrl, write: true); }
        catch (UnauthorizedAccessException ex)
        {
            Log.Error(LogTag + "refused, not a file inside the data directory: " + ex.Message);
            safeLocal = null;
        }
        if (safeLocal is null)
        {
            result(Outcome.Refused);
            yield break;
        }
        localUrl = safeLocal;
        var mirror = run.Mirror;
        var url = mirror.url + MirrorSelector.Encode(Mirrors.GetResRootPath(run.Version) + fileUrl, mirror.slash);
        if (MirrorSelector.Refused(url))
        {
            result(Outcome.Refused);
            yield break;
        }
        run.TotalSize = 0;
        string? digestMd5 = null;
        long digestSize = -1;
        if (isZip)
        {
            yield return CheckZipFileMeta(run, url);
            // Only a server that says it has no digest file leaves the archive unchecked; one that could not be
            // fetched, or does not read as "md5|size", refuses the archive rather than let it in unchecked.
            if (run.ZipMeta is null ? !run.ZipMetaAbsent : !PackIndex.TryParseDigest(run.ZipMeta, out _, out _))
            {
                Log.Error(LogTag + (run.ZipMeta is null ? "the digest file of " + url + " could not be fetched" : "the digest file of " + url + " is not md5|size: " + LogExcerpt.Of(run.ZipMeta.Trim())) + "; the archive is refused");
                result(Outcome.Failed);
                yield break;
            }
            if (run.ZipMeta is not null && PackIndex.TryParseDigest(run.ZipMeta, out var md5, out var size))
            {
                if (File.Exists(localUrl) && FileWrites.Md5Of(localUrl) == md5)
                {
                    Log.Info("Download...和本地相同:" + localUrl);
                    result(Outcome.Done);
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
        partialAt(target);
        var whole = digestMd5 is not null && WholePart(target, digestMd5, digestSize);
        if (digestMd5 is not null && !whole && !_u.Settings.HasRoomFor(localUrl, digestSize - FileWrites.SizeOf(target + ".part"), "the download of " + fileUrl))
        {
            result(Outcome.Refused);
            yield break;
        }
        SingleStreamingWebRequest? request = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(localUrl)!);
            // With a digest to decide, a try continues what an earlier one (or a killed process) left for that digest.
            if (!whole)
                request = new SingleStreamingWebRequest(url, target, run.TotalSize, _u.Settings.StreamLimits(digestSize),
                    resumeFor: digestMd5 is null ? null : PackIndex.WriteDigest(digestMd5, digestSize))
                {
                    OnProgress = loadProgress,
                };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogTag + "cannot start the download of " + localUrl + ": " + ex.Message);
            FileWrites.DeleteFile(target);
            result(Outcome.Refused);
            yield break;
        }
        var failed = false;
        if (request is not null)
        {
            run.Transfer = request;
            yield return request;
            failed = request.IsError;
            if (failed) Log.Error(LogTag + "the download of " + url + " failed: " + (request.Error ?? "status error"));
            request.Dispose();
            if (ReferenceEquals(run.Transfer, request)) run.Transfer = null;
        }

        // A server that announced more than it sent may still have sent all of the file: its digest says so.
        if (failed && digestMd5 is not null && WholePart(target, digestMd5, digestSize))
        {
            Log.Info(LogTag + "every byte of " + url + " arrived and matches its digest; the download is taken");
            failed = false;
        }
        else if (!failed && digestMd5 is not null && (FileWrites.SizeOf(target) != digestSize || FileWrites.Md5Of(target) != digestMd5))
        {
            Log.Error(LogTag + "digest mismatch, " + url + " is not " + digestMd5 + "|" + digestSize + "; the damaged file is deleted");
            failed = true;
        }
        if (failed)
        {
            FileWrites.DeleteFile(target);
            result(Outcome.Failed);
            yield break;
        }
        if (autoMoveFile && File.Exists(target))
        {
            try { File.Move(target, localUrl, overwrite: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error(LogTag + "cannot place " + localUrl + ": " + ex.Message);
                FileWrites.DeleteFile(target);
                result(Outcome.Failed);
                yield break;
            }
        }
        result(Outcome.Done);
    }

    /// <summary>
    /// Moves the ".part" file of <paramref name="target"/> into place when it is already the whole file of the digest
    /// (a killed launch or a transfer that failed after its last byte); the digest, not how the transfer ended, decides.
    /// </summary>
    static bool WholePart(string target, string md5, long size)
    {
        var part = target + ".part";
        if (FileWrites.SizeOf(part) != size || FileWrites.Md5Of(part) != md5) return false;
        try
        {
            File.Move(part, target, overwrite: true);
            DeletePartial(target);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogTag + "cannot place " + target + ": " + ex.Message);
            return false;
        }
    }

    static void DeletePartial(string target)
    {
        try { SingleStreamingWebRequest.DeletePartial(target); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error(LogTag + "cannot remove " + target + ".part: " + ex.Message); }
    }

    /// <summary>
    /// Bytes unpacking the archives adds to the disk: each entry's size beyond the file it replaces, and room for the
    /// largest entry, which is written beside its target before the rename. Unreadable archives count as nothing
    /// here; unpacking reports them.
    /// </summary>
    static long UnpackNeeds(IEnumerable<string> archives)
    {
        long grows = 0, largest = 0;
        foreach (var archive in archives)
        {
            try
            {
                using var zip = System.IO.Compression.ZipFile.OpenRead(archive);
                foreach (var entry in zip.Entries)
                {
                    if (entry.FullName.EndsWith('/')) continue;
                    var existing = SafePath.Combine(P, entry.FullName) is { } target ? Math.Max(0, FileWrites.SizeOf(target)) : 0;
                    grows += Math.Max(0, entry.Length - existing);
                    largest = Math.Max(largest, entry.Length);
                }
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException) { }
        }
        return grows + largest;
    }

    public IEnumerator CheckZipFileMeta(PackRun run, string zipUrl)
    {
        run.ZipMeta = null;
        run.ZipMetaAbsent = false;
        yield return FileUpdate.FetchText(run, zipUrl + ".txt" + MirrorSelector.Query(run.Mirror, MirrorSelector.TimeStamp()), _u.Settings.TextLimits,
            text => run.ZipMeta = text, answered => run.ZipMetaAbsent = answered);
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

    public IEnumerator UnZip(PackRun run, string localfile, string dataPath, ArchiveRules? rules = null)
    {
        run.LastUnzipOk = false;
        run.LastUnzipBytes = 0;
        var job = new UnzipJob();
        run.Unzip = job;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                job.bytes = PackArchive.Extract(localfile, dataPath, rules);
                job.ok = true;
            }
            catch (Exception ex) { job.error = ex.Message; }
            finally { job.End(); }
        });
        while (job.running) yield return null;
        var ok = job.ok;
        if (!ok) Log.Error(LogTag + "cannot unpack " + localfile + ": " + job.error);
        run.LastUnzipOk = ok;
        run.LastUnzipBytes = job.bytes;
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
