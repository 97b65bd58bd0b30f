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
    long _resumeFrom;
    bool _decided;

    /// <param name="maxBytes">The most the body may have (0: no limit); a longer one stops the transfer there.</param>
    /// <param name="resumeFrom">
    /// Bytes of the file already in <paramref name="fs"/> (positioned after them), asked of the server as a range;
    /// a server that sends the whole file instead has it written from the start.
    /// </param>
    public SingleStreamingDownloader(Stream fs, int total, long maxBytes = 0, long resumeFrom = 0) : base(new byte[BufferSize])
    {
        _fs = fs ?? throw new ArgumentNullException(nameof(fs));
        _total = total;
        _maxBytes = maxBytes;
        _resumeFrom = resumeFrom;
        _written = resumeFrom;
        _receivedLen = (int)Math.Min(resumeFrom, int.MaxValue);
    }

    /// <summary>The request whose answer tells whether the range was granted (set before it is sent).</summary>
    internal WebRequest? Request { get; set; }

    /// <summary>The server answered the range: the body continues the kept bytes.</summary>
    public bool Resumed { get; private set; }

    /// <summary>The server answered a different range than the one asked for; the transfer was stopped.</summary>
    public bool RangeRefused { get; private set; }

    // Decided on the first word of the answer: 206 for the range asked continues the file, anything else starts it over.
    void Decide()
    {
        if (_decided || _resumeFrom == 0) return;
        _decided = true;
        if (Request?.ResponseCode == 206)
        {
            var range = Request.GetResponseHeader("Content-Range") ?? "";
            if (range.StartsWith("bytes " + _resumeFrom.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-", StringComparison.Ordinal)) Resumed = true;
            else RangeRefused = true;
            return;
        }
        _fs.SetLength(0);
        _fs.Position = 0;
        _written = 0;
        _receivedLen = 0;
        _resumeFrom = 0;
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
        Decide();
        if (RangeRefused) return false;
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
    public override void ReceiveContentLength(long contentLength)
    {
        Decide();
        _total = (int)Math.Min(_resumeFrom + contentLength, int.MaxValue);
    }

    public override void CompleteContent() => _receivedLen = _total;
}
