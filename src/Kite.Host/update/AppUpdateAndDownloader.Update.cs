/*
 * Compares a pack's files with the server's index by MD5 and fetches only what differs. UpdateGame
 * sets the shared app and version fields and starts UpdateRoutine, which finds a mirror through
 * CheckURL, reads the index with FetchText, downloads through DownloadSingleFiles, then verifies
 * and renames. A pack other than MAINAPP with too many changed files is handed to SonAppRoutine
 * and installed from whole archives. The routine ends in a callback: OnComplete, OnFail or the
 * no-update report.
 */
using System.Collections;
using System.Text;
using Kite.Engine.Logging;
using Kite.Engine.Networking;
using Kite.Host.Update.CustomDownloader;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Update;

// The file-by-file update of an installed pack against the server's index. New files wait beside their
// targets as "_" files and replace them only when the whole group has arrived and every digest matches; the
// local index is rewritten last, so an interrupted update is taken up file by file at the next launch.
public sealed partial class AppUpdateAndDownloader
{
    /// <summary>Brings pack <paramref name="app"/> up to <paramref name="version"/> (0 or less: the build's wrapVersion).</summary>
    public void UpdateGame(string app, int version)
    {
        if (version <= 0) version = AppConst.wrapVersion;
        // The running operation is cancelled before the two fields change, because its routine
        // reads them again after each wait, for instance when it builds the server root.
        CancelDownload();
        _currentVersion = version;
        _currentSonApp = app;
        TakeOver(app);
        Run(Owned(app, UpdateRoutine(app)));
    }

    /// <summary>
    /// Decides per index entry whether to skip, place or download it, and touches installed files
    /// only in the last step. Each exit either reports its own result or follows a step that has
    /// already done so.
    /// </summary>
    IEnumerator UpdateRoutine(string app)
    {
        if (!AppConst.UpdateMode)
        {
            yield return null;
            Report(OnComplete, app, "OnComplete");
            yield break;
        }
        if (!IsPackId(app))
        {
            Log.Error(LogTag + "not a pack identifier: " + app);
            yield return null;
            Report(OnFail, app, "OnFail");
            yield break;
        }
        yield return WaitForUnpacking();
        yield return CheckURL();
        // CheckURL has already cancelled the operation and reported OnFail, so a second report
        // here would reach the caller twice.
        if (!_probeSucceeded) yield break;

        var localIndex = Path.Combine(P, app + ".txt");
        var old = FileIndex.ReadLocal(localIndex);
        var root = GetResRootPath(_currentVersion);
        var url = _currUrls.url + EncodeURL(root + app + ".txt" + Query(TimeStamp()));
        Log.Info("Download..." + url);
        string? remote = null;
        yield return FetchText(url, text => remote = text);
        if (remote is null)
        {
            Log.Error("AppUpdateAndDownload>> 更新失败:" + url);
            SaveEventName("mainapptxt", "failed");
            Report(OnFail, app, "OnFail");
            yield break;
        }
        SaveEventName("mainapptxt", "success");

        var entries = FileIndex.ParseRemote(remote, P, out var error);
        if (entries is null)
        {
            Log.Error(LogTag + "the index of " + app + " is refused, " + error);
            SaveEventName("update_status", "failed");
            Report(OnFail, app, "OnFail");
            yield break;
        }

        // Every queued entry is also in moves, but not the reverse. With 10 entries, 6 current, 1
        // already waiting as a "_" file and 3 changed, queue holds 3 and moves holds 4.
        var queue = new List<DownloadSingleFiles.Asset>();
        var moves = new List<FileIndexEntry>();
        foreach (var entry in entries)
        {
            var local = entry.LocalPath;
            var temp = local + "_";
            // A file counts as present only if the local index lists it too; an unlisted one is
            // queued even when its digest already matches.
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
            // The digest serves as the cache-busting value, so the URL stays the same until the
            // file's content changes, whereas the index is requested with the current time.
            var fileUrl = _currUrls.url + EncodeURL(root + entry.Path.Trim() + Query(entry.Md5));
            queue.Add(new DownloadSingleFiles.Asset(fileUrl, temp));
            moves.Add(entry);
        }

        // The limit itself still updates file by file; only a larger count switches. The index
        // text is passed on so that it is not fetched again.
        if (app != MAINAPP && queue.Count > wholePackThreshold)
        {
            Log.Info(LogTag + app + ": " + queue.Count + " files changed, the whole pack is fetched instead");
            yield return SonAppRoutine(app, remote);
            yield break;
        }
        if (queue.Count == 0 && moves.Count == 0)
        {
            SaveEventName("need_update", "no");
            SaveEventName("update_status", "success");
            ReportNoUpdate();
            yield break;
        }

        SaveEventName("need_update", "yes");
        var data = new Dictionary<string, string> { ["sub_app_id"] = AnalyticsId(app) };
        Log.Error("####eventName1: " + app);
        SendEvent("update_start", data);

        if (queue.Count > 0)
        {
            queue.Reverse();
            bool? loaded = null;
            var scheduler = DownloadSingleFiles.Instance;
            scheduler.targetDirectory = P;
            // The first callback settles the result: null means still loading, and ??= keeps a
            // later callback from turning a failure into a success.
            scheduler.LoadGroup(queue, _ => loaded ??= true, _ => loaded ??= false, (_, p) => ReportProgress(p));
            while (loaded is null) yield return null;
            if (loaded == false)
            {
                FailGroup(app, data);
                yield break;
            }
        }

        // Nothing replaces an installed file until every new one is known to be the right one.
        foreach (var entry in moves)
        {
            var temp = entry.LocalPath + "_";
            // Without a "_" file the installed one must already carry the wanted digest; the move
            // loop below skips such an entry.
            var ok = File.Exists(temp) ? FileWrites.Md5Of(temp) == entry.Md5 : FileWrites.Md5Of(entry.LocalPath) == entry.Md5;
            if (ok) continue;
            Log.Error(LogTag + "digest mismatch, " + entry.Path + " is not " + entry.Md5 + "; the damaged file is deleted");
            FileWrites.DeleteFile(temp);
            FailGroup(app, data);
            yield break;
        }

        SendEvent("update_completed", data);
        try
        {
            foreach (var entry in moves)
            {
                var temp = entry.LocalPath + "_";
                if (!File.Exists(temp)) continue;
                // A failure midway leaves some files new and some old. The next run tells them
                // apart by digest, since the moved ones match and the others still have their "_"
                // file.
                File.Move(temp, entry.LocalPath, overwrite: true);
            }
            // Stores the server's text with empty lines dropped and line ends unified: "a\r\n\nb"
            // becomes "a\nb\n".
            var lines = new StringBuilder();
            foreach (var line in remote.Split('\n'))
                if (line.Length > 0) lines.Append(line.TrimEnd('\r')).Append('\n');
            FileWrites.WriteAtomically(localIndex, Encoding.UTF8.GetBytes(lines.ToString()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogTag + "the update of " + app + " cannot be put in place: " + ex.Message);
            SaveEventName("update_status", "failed");
            Report(OnFail, app, "OnFail");
            yield break;
        }
        Log.Info("OnComplete " + app);
        Report(OnComplete, app, "OnComplete");
    }

    /// <summary>
    /// Shared ending for a failed download or digest check. OnFail comes last, so an update started
    /// from that callback does not have its downloads disposed here.
    /// </summary>
    void FailGroup(string app, Dictionary<string, string> data)
    {
        if (DownloadSingleFiles.IsInited()) DownloadSingleFiles.Instance.DisposeAll();
        SendEvent("update_fail", data);
        SaveEventName("update_status", "failed");
        Report(OnFail, app, "OnFail");
    }

    /// <summary>GETs a small text (an index, a digest file); null on a transport error or a status other than 200.</summary>
    IEnumerator FetchText(string url, Action<string?> done) => FetchText(_fg, url, done);

    /// <summary>
    /// Hands the text to done, since an iterator cannot return it. A 200 with no body gives an
    /// empty string, not null, so callers can tell it from a failure.
    /// </summary>
    static IEnumerator FetchText(PackRun run, string url, Action<string?> done)
    {
        var request = WebRequest.Get(url);
        // Asks for an uncompressed body, because the bytes are decoded directly as UTF-8.
        request.SetRequestHeader("Accept-Encoding", "");
        run.Request = request;
        yield return request.Send();
        string? text = null;
        if (request.Result == WebRequestResult.Success && request.ResponseCode == 200)
            text = Encoding.UTF8.GetString(request.Buffer?.Data ?? []);
        // Cleared only while it is still this request, so that one stored later in the same run
        // stays reachable for cancelling.
        if (ReferenceEquals(run.Request, request)) run.Request = null;
        request.Dispose();
        done(text);
    }
}
