using Kite.Engine.Networking;

namespace Kite.Host.Update.CustomDownloader;

/// <summary>Writes a body to a file as it arrives and keeps count of it against the expected length.</summary>
public sealed class SingleStreamingDownloader : StreamingHandler
{
    public const int BufferSize = 256 * 1024;

    readonly Stream _fs;
    int _total;
    int _receivedLen;

    public SingleStreamingDownloader(Stream fs, int total) : base(new byte[BufferSize])
    {
        _fs = fs ?? throw new ArgumentNullException(nameof(fs));
        _total = total;
    }

    public float Progress => GetProgress();

    /// <summary>The expected length has been received (an unknown length never completes).</summary>
    public bool IsComplete => _total > 0 && _receivedLen >= _total;

    public float GetProgress()
    {
        if (_total == 0) return 0f;
        return _receivedLen < _total ? (float)_receivedLen / _total : 1f;
    }

    public override bool ReceiveData(byte[] data, int length)
    {
        if (data is null || data.Length == 0 || length <= 0) return false;
        _fs.Write(data, 0, length);
        _receivedLen += length;
        return true;
    }

    /// <summary>The server's length replaces the caller's estimate.</summary>
    public override void ReceiveContentLength(long contentLength) => _total = (int)Math.Min(contentLength, int.MaxValue);

    public override void CompleteContent() => _receivedLen = _total;
}
