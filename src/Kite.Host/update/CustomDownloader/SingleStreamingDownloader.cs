using Kite.Engine.Networking;

namespace Kite.Host.Update.CustomDownloader;

/// <summary>Writes a body to a file as it arrives and keeps count of it against the expected length.</summary>
public sealed class SingleStreamingDownloader : StreamingHandler
{
    public const int BufferSize = 256 * 1024;

    readonly Stream _fs;
    readonly long _maxBytes;
    int _total;
    int _receivedLen;
    long _written;

    /// <param name="maxBytes">The most the body may have (0: no limit); a longer one stops the transfer there.</param>
    public SingleStreamingDownloader(Stream fs, int total, long maxBytes = 0) : base(new byte[BufferSize])
    {
        _fs = fs ?? throw new ArgumentNullException(nameof(fs));
        _total = total;
        _maxBytes = maxBytes;
    }

    /// <summary>The body went past the most it may have, and the transfer was stopped there.</summary>
    public bool LimitExceeded { get; private set; }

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
        if (_maxBytes > 0 && _written + length > _maxBytes)
        {
            LimitExceeded = true;
            return false;
        }
        _fs.Write(data, 0, length);
        _written += length;
        _receivedLen += length;
        return true;
    }

    /// <summary>The server's length replaces the caller's estimate.</summary>
    public override void ReceiveContentLength(long contentLength) => _total = (int)Math.Min(contentLength, int.MaxValue);

    public override void CompleteContent() => _receivedLen = _total;
}
