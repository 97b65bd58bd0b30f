using System.Collections;
using System.Text;
using Kite.Engine.Coroutines;
using Kite.Engine.Logging;
using Kite.Engine.Networking;
using Kite.Engine.Runtime;
using Kite.Host.Update.CustomDownloader;
using Kite.Host.Shell;

namespace Kite.Host.Update;

/// <summary>
/// The file-by-file update of an installed pack against the server's index. New files wait beside their targets
/// as "_" files and replace them only when the whole group has arrived and every digest matches; the local index
/// is rewritten last, so an interrupted update is taken up file by file at the next launch.
/// </summary>
internal sealed class FileUpdate
{
    const string LogTag = AppUpdateAndDownloader.LogTag;
    const string MAINAPP = AppUpdateAndDownloader.MAINAPP;

    readonly AppUpdateAndDownloader _u;

    public FileUpdate(AppUpdateAndDownloader updater) => _u = updater;

    MirrorSelector Mirrors => _u.Mirrors;

    static string P => EngineRuntime.Current.Platform.PersistentDataPath;

    public IEnumerator Run(string app)
    {
        if (!AppConst.UpdateMode)
        {
            yield return null;
            _u.Report(_u.OnComplete, app, "OnComplete");
            yield break;
        }
        if (!AppUpdateAndDownloader.IsPackId(app))
        {
            Log.Error(LogTag + "not a pack identifier: " + app);
            yield return null;
            _u.Report(_u.OnFail, app, "OnFail");
            yield break;
        }
        yield return _u.Downloads.WaitForUnpacking();
        yield return Mirrors.CheckURL();
        if (!Mirrors.ProbeSucceeded) yield break;

        var localIndex = Path.Combine(P, app + ".txt");
        var old = FileIndex.ReadLocal(localIndex);
        var root = Mirrors.GetResRootPath(Mirrors.CurrentVersion);
        FetchedIndex fetched = default;
        yield return IndexFetch.Run(_u.Foreground, _u, app, root, f => fetched = f);
        var remote = fetched.Text;
        if (remote is null)
        {
            Log.Error("AppUpdateAndDownload>> 更新失败:" + fetched.Url);
            _u.SaveEventName("mainapptxt", "failed");
            _u.Report(_u.OnFail, app, "OnFail");
            yield break;
        }
        var error = fetched.Refused;
        var entries = error is null ? FileIndex.ParseRemote(remote, P, app, out error) : null;
        if (entries is null)
        {
            // An index that cannot be applied was not fetched: the installed files stay as they are.
            Log.Error(LogTag + "the index of " + app + " is refused, " + error);
            _u.SaveEventName("mainapptxt", "failed");
            _u.SaveEventName("update_status", "failed");
            _u.Report(_u.OnFail, app, "OnFail");
            yield break;
        }
        _u.SaveEventName("mainapptxt", "success");

        var queue = new List<DownloadSingleFiles.Asset>();
        var moves = new List<FileIndexEntry>();
        foreach (var entry in entries)
        {
            var local = entry.LocalPath;
            var temp = local + "_";
            if ((File.Exists(local) || File.Exists(temp)) && old.ContainsKey(entry.Path))
            {
                if (File.Exists(temp))
                {
                    if (FileWrites.Md5Of(temp) == entry.Md5)
                    {
                        moves.Add(entry);
                        continue;
                    }
                    FileWrites.DeleteFile(temp);
                }
                else if (FileWrites.Md5Of(local) == entry.Md5)
                {
                    continue;
                }
            }
            // A "_" file left by an earlier run is kept only if it is already the wanted one.
            if (File.Exists(temp) && FileWrites.Md5Of(temp) != entry.Md5) FileWrites.DeleteFile(temp);
            queue.Add(new DownloadSingleFiles.Asset(FileUrl(Mirrors.Urls, root, entry), temp));
            moves.Add(entry);
        }

        if (app != MAINAPP && queue.Count > _u.wholePackThreshold)
        {
            Log.Info(LogTag + app + ": " + queue.Count + " files changed, the whole pack is fetched instead");
            yield return _u.Downloads.ForegroundInstall(app, remote);
            yield break;
        }
        if (queue.Count == 0 && moves.Count == 0)
        {
            // Nothing to fetch, but the new index may have dropped files: they go, and the index is the new one.
            if (FileIndex.Unlisted(P, app, old, entries).Any(File.Exists) && !PutInPlace(app, remote, old, [], entries))
            {
                _u.SaveEventName("update_status", "failed");
                _u.Report(_u.OnFail, app, "OnFail");
                yield break;
            }
            _u.SaveEventName("need_update", "no");
            _u.SaveEventName("update_status", "success");
            _u.ReportNoUpdate();
            yield break;
        }

        _u.SaveEventName("need_update", "yes");
        var data = new Dictionary<string, string> { ["sub_app_id"] = AppUpdateAndDownloader.AnalyticsId(app) };
        Log.Info("####eventName1: " + app);
        AppUpdateAndDownloader.SendEvent("update_start", data);

        // A failed or damaged file is fetched again, later and then from the next mirror; the files that did
        // arrive wait as "_" files meanwhile. Nothing replaces an installed file until every new one is right.
        var total = queue.Count;
        var tries = _u.Foreground.Tries(_u);
        while (true)
        {
            var groupOk = true;
            if (queue.Count > 0)
            {
                queue.Reverse();
                bool? loaded = null;
                var done = total - queue.Count;
                var scheduler = DownloadSingleFiles.Instance;
                scheduler.targetDirectory = P;
                scheduler.limits = _u.Settings.FileLimits;
                scheduler.LoadGroup(queue, _ => loaded ??= true, _ => loaded ??= false,
                    (_, p) => _u.ReportProgress(total == 0 ? p : (done + p * queue.Count) / total));
                while (loaded is null) yield return null;
                groupOk = loaded == true;
                if (!groupOk) scheduler.DisposeAll();
            }
            var missing = new List<FileIndexEntry>();
            foreach (var entry in moves)
            {
                var temp = entry.LocalPath + "_";
                var ok = File.Exists(temp) ? FileWrites.Md5Of(temp) == entry.Md5 : FileWrites.Md5Of(entry.LocalPath) == entry.Md5;
                if (ok) continue;
                if (File.Exists(temp)) Log.Error(LogTag + "digest mismatch, " + entry.Path + " is not " + entry.Md5 + "; the damaged file is deleted");
                FileWrites.DeleteFile(temp);
                missing.Add(entry);
            }
            if (groupOk && missing.Count == 0) break;
            if (!tries.NextTry(missing.Count + " files of " + app, out var delay))
            {
                FailGroup(app, data);
                yield break;
            }
            yield return new WaitForSeconds(delay);
            queue = missing.Select(e => new DownloadSingleFiles.Asset(FileUrl(tries.Current, root, e), e.LocalPath + "_")).ToList();
        }

        AppUpdateAndDownloader.SendEvent("update_completed", data);
        if (!PutInPlace(app, remote, old, moves, entries))
        {
            _u.SaveEventName("update_status", "failed");
            _u.Report(_u.OnFail, app, "OnFail");
            yield break;
        }
        Log.Info("OnComplete " + app);
        _u.Report(_u.OnComplete, app, "OnComplete");
    }

    /// <summary>The journalled last step: new files in, dropped files out, the new index; false on a file error.</summary>
    static bool PutInPlace(string app, string remote, Dictionary<string, string> old, List<FileIndexEntry> moves, List<FileIndexEntry> entries)
    {
        var text = IndexText(remote);
        try
        {
            ApplyJournal.Begin(P, app, text);
            ApplyJournal.Apply(P, app, text, old, moves, entries);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogTag + "the update of " + app + " cannot be put in place: " + ex.Message);
            return false;
        }
    }

    /// <summary>The remote index's lines as received, one per line, as the local index keeps them.</summary>
    internal static string IndexText(string remote)
    {
        var lines = new StringBuilder();
        foreach (var line in remote.Split('\n'))
            if (line.Length > 0) lines.Append(line.TrimEnd('\r')).Append('\n');
        return lines.ToString();
    }

    void FailGroup(string app, Dictionary<string, string> data)
    {
        if (DownloadSingleFiles.IsInited()) DownloadSingleFiles.Instance.DisposeAll();
        AppUpdateAndDownloader.SendEvent("update_fail", data);
        _u.SaveEventName("update_status", "failed");
        _u.Report(_u.OnFail, app, "OnFail");
    }

    /// <summary>GETs a small text (an index, a digest file); null on a transport error or a status other than 200.</summary>
    static string FileUrl(ConfigUrls mirror, string root, FileIndexEntry entry) =>
        mirror.url + MirrorSelector.Encode(root + entry.Path.Trim() + MirrorSelector.Query(mirror, entry.Md5), mirror.slash);

    /// <summary>
    /// Fetches a text of the operation (an index) from the URL <paramref name="urlOf"/> gives for its mirror,
    /// trying again and failing over as <see cref="MirrorFailover"/> says; <paramref name="done"/> gets the text
    /// (null when every try failed) and the last URL tried.
    /// </summary>
    public static IEnumerator FetchText(PackRun run, AppUpdateAndDownloader u, string what, Func<ConfigUrls, string> urlOf, Action<string?, string> done)
    {
        var tries = run.Tries(u);
        while (true)
        {
            var url = urlOf(tries.Current);
            Log.Info("Download..." + url);
            string? text = null;
            yield return FetchText(run, url, u.Settings.TextLimits, t => text = t);
            if (text is not null || !tries.NextTry(what, out var delay))
            {
                done(text, url);
                yield break;
            }
            yield return new WaitForSeconds(delay);
        }
    }

    /// <summary>
    /// GETs a small text within <paramref name="limits"/>; null on a transport error (a stall among them), a body
    /// past the size limit or a status other than 200. <paramref name="answered"/>, when given, learns whether
    /// the server answered with a status at all (a digest file the server says it has not is merely absent).
    /// </summary>
    public static IEnumerator FetchText(PackRun run, string url, TransferLimits limits, Action<string?> done, Action<bool>? answered = null)
    {
        if (MirrorSelector.Refused(url))
        {
            answered?.Invoke(false);
            done(null);
            yield break;
        }
        var buffer = new BufferHandler(limits.MaxBytes);
        var request = WebRequest.Get(url, buffer);
        request.SetRequestHeader("Accept-Encoding", "");
        limits.ApplyTo(request);
        run.Request = request;
        yield return request.Send();
        string? text = null;
        if (request.Result == WebRequestResult.Success && request.ResponseCode == 200)
            text = Encoding.UTF8.GetString(buffer.Data);
        else if (buffer.LimitExceeded)
            Log.Error(LogTag + url + ": the body is longer than " + limits.MaxBytes + " bytes; refused");
        else
            Log.Error(LogTag + url + ": " + (request.Error ?? "status " + request.ResponseCode));
        answered?.Invoke(request.Result == WebRequestResult.ProtocolError || (request.Result == WebRequestResult.Success && request.ResponseCode != 200));
        if (ReferenceEquals(run.Request, request)) run.Request = null;
        request.Dispose();
        done(text);
    }
}
