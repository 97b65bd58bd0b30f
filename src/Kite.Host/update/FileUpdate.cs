using System.Collections;
using System.Text;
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
        var url = Mirrors.Urls.url + Mirrors.EncodeURL(root + app + ".txt" + Mirrors.Query(MirrorSelector.TimeStamp()));
        Log.Info("Download..." + url);
        string? remote = null;
        yield return FetchText(url, text => remote = text);
        if (remote is null)
        {
            Log.Error("AppUpdateAndDownload>> 更新失败:" + url);
            _u.SaveEventName("mainapptxt", "failed");
            _u.Report(_u.OnFail, app, "OnFail");
            yield break;
        }
        _u.SaveEventName("mainapptxt", "success");

        var entries = FileIndex.ParseRemote(remote, P, out var error);
        if (entries is null)
        {
            Log.Error(LogTag + "the index of " + app + " is refused, " + error);
            _u.SaveEventName("update_status", "failed");
            _u.Report(_u.OnFail, app, "OnFail");
            yield break;
        }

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
            var fileUrl = Mirrors.Urls.url + Mirrors.EncodeURL(root + entry.Path.Trim() + Mirrors.Query(entry.Md5));
            queue.Add(new DownloadSingleFiles.Asset(fileUrl, temp));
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
            _u.SaveEventName("need_update", "no");
            _u.SaveEventName("update_status", "success");
            _u.ReportNoUpdate();
            yield break;
        }

        _u.SaveEventName("need_update", "yes");
        var data = new Dictionary<string, string> { ["sub_app_id"] = AppUpdateAndDownloader.AnalyticsId(app) };
        Log.Error("####eventName1: " + app);
        AppUpdateAndDownloader.SendEvent("update_start", data);

        if (queue.Count > 0)
        {
            queue.Reverse();
            bool? loaded = null;
            var scheduler = DownloadSingleFiles.Instance;
            scheduler.targetDirectory = P;
            scheduler.LoadGroup(queue, _ => loaded ??= true, _ => loaded ??= false, (_, p) => _u.ReportProgress(p));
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
            var ok = File.Exists(temp) ? FileWrites.Md5Of(temp) == entry.Md5 : FileWrites.Md5Of(entry.LocalPath) == entry.Md5;
            if (ok) continue;
            Log.Error(LogTag + "digest mismatch, " + entry.Path + " is not " + entry.Md5 + "; the damaged file is deleted");
            FileWrites.DeleteFile(temp);
            FailGroup(app, data);
            yield break;
        }

        AppUpdateAndDownloader.SendEvent("update_completed", data);
        try
        {
            foreach (var entry in moves)
            {
                var temp = entry.LocalPath + "_";
                if (!File.Exists(temp)) continue;
                File.Move(temp, entry.LocalPath, overwrite: true);
            }
            var lines = new StringBuilder();
            foreach (var line in remote.Split('\n'))
                if (line.Length > 0) lines.Append(line.TrimEnd('\r')).Append('\n');
            FileWrites.WriteAtomically(localIndex, Encoding.UTF8.GetBytes(lines.ToString()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogTag + "the update of " + app + " cannot be put in place: " + ex.Message);
            _u.SaveEventName("update_status", "failed");
            _u.Report(_u.OnFail, app, "OnFail");
            yield break;
        }
        Log.Info("OnComplete " + app);
        _u.Report(_u.OnComplete, app, "OnComplete");
    }

    void FailGroup(string app, Dictionary<string, string> data)
    {
        if (DownloadSingleFiles.IsInited()) DownloadSingleFiles.Instance.DisposeAll();
        AppUpdateAndDownloader.SendEvent("update_fail", data);
        _u.SaveEventName("update_status", "failed");
        _u.Report(_u.OnFail, app, "OnFail");
    }

    /// <summary>GETs a small text (an index, a digest file); null on a transport error or a status other than 200.</summary>
    IEnumerator FetchText(string url, Action<string?> done) => FetchText(_u.Foreground, url, done);

    public static IEnumerator FetchText(PackRun run, string url, Action<string?> done)
    {
        var request = WebRequest.Get(url);
        request.SetRequestHeader("Accept-Encoding", "");
        run.Request = request;
        yield return request.Send();
        string? text = null;
        if (request.Result == WebRequestResult.Success && request.ResponseCode == 200)
            text = Encoding.UTF8.GetString(request.Buffer?.Data ?? []);
        if (ReferenceEquals(run.Request, request)) run.Request = null;
        request.Dispose();
        done(text);
    }
}
