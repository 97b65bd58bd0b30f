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

    /// <param name="limits">The stall time-out and the most the body may have; none when null.</param>
    public SingleStreamingWebRequest(string webUrl, string localFile, int totalSize, TransferLimits? limits = null)
    {
        _localFile = localFile;
        _partFile = localFile + ".part";
        if (File.Exists(localFile)) File.Delete(localFile);
        if (File.Exists(_partFile)) File.Delete(_partFile);
        _fs = new FileStream(_partFile, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        _handler = new SingleStreamingDownloader(_fs, totalSize, limits?.MaxBytes ?? 0);
        _request = DownloadRequests.Get(webUrl, _handler, limits);
        _request.Send().Completed += OnRequestDone;
    }

    public override float Progress => _handler.GetProgress();

    public override bool KeepWaiting
    {
        get
        {
            OnProgress?.Invoke(Progress);
            var code = _request.ResponseCode;
            if (code != 0 && code != 200)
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
    public string? Error => _handler.LimitExceeded ? "the body is longer than it may be" : _request.Error;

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
        var ok = _request.Result == WebRequestResult.Success && _request.ResponseCode is 200 or 0;
        try { Settle(ok); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SingleStreamingWebRequest: cannot place {_localFile}: {ex.Message}");
            try { File.Delete(_partFile); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Closes the file once; moves it into place on success, removes it otherwise.</summary>
    void Settle(bool success)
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
        }
        else if (File.Exists(_partFile))
        {
            File.Delete(_partFile);
        }
    }
}
