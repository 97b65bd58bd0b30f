using Kite.Engine.Coroutines;
using Kite.Engine.Logging;
using Kite.Engine.Networking;

namespace Kite.Host.Update.CustomDownloader;

/// <summary>
/// Downloads one URL straight into a file (a pack archive), never holding the body in memory. The body goes
/// to a temporary file beside the target, which replaces the target only once the whole body has arrived
/// with status 200; a failed download leaves no file at the target.
/// </summary>
public sealed class SingleStreamingWebRequest : BaseCustomWebRequest
{
    FileStream? _fs;
    readonly WebRequest _request;
    readonly SingleStreamingDownloader _handler;
    readonly string _localFile;
    readonly string _partFile;
    bool _settled;
    bool _moved;
    readonly bool _resume;

    /// <param name="limits">The stall time-out and the most the body may have; none when null.</param>
    /// <param name="resumeFor">
    /// The digest ("md5|size") the file is fetched for. With one, a cut-off download's ".part" file is continued
    /// (a Range request) when it was fetched for the same digest, and kept when the connection fails again; a
    /// ".part" of another digest (the file changed on the server since) is started over. Only for a file whose
    /// digest will decide whether the result is whole.
    /// </param>
    public SingleStreamingWebRequest(string webUrl, string localFile, int totalSize, TransferLimits? limits = null, string? resumeFor = null)
    {
        _localFile = localFile;
        _partFile = localFile + ".part";
        _resume = resumeFor is not null;
        if (File.Exists(localFile)) File.Delete(localFile);
        var kept = _resume && File.Exists(_partFile) && KeptFor(localFile) == resumeFor ? new FileInfo(_partFile).Length : 0;
        var max = limits?.MaxBytes ?? 0;
        if (kept <= 0 || (max > 0 && kept >= max))
        {
            kept = 0;
            DeletePartial(localFile);
            _fs = new FileStream(_partFile, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            if (resumeFor is not null) File.WriteAllText(DigestFileOf(localFile), resumeFor);
        }
        else
        {
            _fs = new FileStream(_partFile, FileMode.Open, FileAccess.Write, FileShare.None);
            _fs.Position = kept;
            Log.Info($"SingleStreamingWebRequest: {localFile} continues after the {kept} bytes kept");
        }
        ResumedFrom = kept;
        _handler = new SingleStreamingDownloader(_fs, totalSize, max, kept);
        _request = DownloadRequests.Get(webUrl, _handler, limits);
        if (kept > 0) _request.SetRequestHeader("Range", "bytes=" + kept.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-");
        _handler.Request = _request;
        _request.Send().Completed += OnRequestDone;
    }

    /// <summary>Where the digest a ".part" file of <paramref name="localFile"/> is fetched for is kept beside it.</summary>
    public static string DigestFileOf(string localFile) => localFile + ".part.digest";

    /// <summary>The digest the ".part" file of <paramref name="localFile"/> was fetched for; null when none is known.</summary>
    public static string? KeptFor(string localFile)
    {
        try { return File.Exists(DigestFileOf(localFile)) ? File.ReadAllText(DigestFileOf(localFile)) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Removes what a cut-off download of <paramref name="localFile"/> kept.</summary>
    public static void DeletePartial(string localFile)
    {
        if (File.Exists(localFile + ".part")) File.Delete(localFile + ".part");
        if (File.Exists(DigestFileOf(localFile))) File.Delete(DigestFileOf(localFile));
    }

    /// <summary>Bytes of a cut-off download this one asked the server to continue after (0: from the start).</summary>
    public long ResumedFrom { get; }

    public override float Progress => _handler.GetProgress();

    public override bool KeepWaiting
    {
        get
        {
            OnProgress?.Invoke(Progress);
            var code = _request.ResponseCode;
            if (code != 0 && code != 200 && !(code == 206 && ResumedFrom > 0))
            {
                Log.Error("SingleStreamingWebRequest:" + code);
                IsError = true;
                return false;
            }
            if (!_request.IsDone) return true;
            IsError = !_moved;
            return false;
        }
    }

    /// <summary>Why the download failed, for the logs.</summary>
    public string? Error => _handler.LimitExceeded ? "the body is longer than it may be"
        : _handler.RangeRefused ? "the server answered another range than the one asked for"
        : _request.Error;

    public override void Dispose()
    {
        try
        {
            _request.Dispose(); // aborts a running transfer, which settles the file
            Settle(success: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    void OnRequestDone(AsyncOperation _)
    {
        var ok = _request.Result == WebRequestResult.Success && (_request.ResponseCode is 200 or 0 || (_request.ResponseCode == 206 && _handler.Resumed));
        // A connection that failed (not one refused, cut by a limit or let go of) leaves bytes worth continuing.
        var keep = _resume && _request.Result == WebRequestResult.ConnectionError && _request.Error != WebRequest.AbortedText;
        try { Settle(ok, keep); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SingleStreamingWebRequest: cannot place {_localFile}: {ex.Message}");
            try { DeletePartial(_localFile); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Closes the file once; moves it into place on success, removes it otherwise.</summary>
    void Settle(bool success, bool keepPartial = false)
    {
        if (_settled) return;
        _settled = true;
        var fs = _fs;
        _fs = null;
        try { fs?.Dispose(); }
        catch (IOException) { success = false; } // a failed final write is a failed download
        if (success)
        {
            File.Move(_partFile, _localFile, overwrite: true);
            _moved = true;
            DeletePartial(_localFile);
        }
        else if (!keepPartial)
        {
            DeletePartial(_localFile);
        }
    }
}
