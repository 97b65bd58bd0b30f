using Kite.Engine.Networking;

namespace Kite.Host.Update.CustomDownloader;

/// <summary>Fetches one URL into memory; for the small files of a group.</summary>
public sealed class SimpleDownload : BaseDownloader
{
    bool _isLoading;
    readonly WebRequest _request;
    readonly BufferHandler _buffer;

    /// <param name="url">What to fetch; the request starts at once.</param>
    /// <param name="OnProgress">Accepted for the callers' sake; memory downloads report no progress.</param>
    /// <param name="limits">The stall time-out and the most the body may hold; none when null.</param>
    public SimpleDownload(string url, Action<float>? OnProgress = null, TransferLimits? limits = null)
    {
        _ = OnProgress;
        _buffer = new BufferHandler(limits?.MaxBytes ?? 0);
        _request = DownloadRequests.Get(url, _buffer, limits);
        _isLoading = true;
        _request.Send();
    }

    public override bool KeepWaiting
    {
        get
        {
            if (!_isLoading) return false;
            if (!_request.IsDone) return true;
            _isLoading = false;
            isError = _request.Result != WebRequestResult.Success;
            return false;
        }
    }

    /// <summary>The bytes received (all of them once done).</summary>
    public byte[] Data => _request.Buffer?.Data ?? [];

    /// <summary>Why the download failed, for the logs.</summary>
    public string? Error => _buffer.LimitExceeded ? $"the body is longer than {_buffer.MaxBytes} bytes" : _request.Error;

    public override void Dispose() => _request.Dispose();
}
