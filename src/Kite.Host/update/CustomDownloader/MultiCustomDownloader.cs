using Kite.Engine.Networking;

namespace Kite.Host.Update.CustomDownloader;

/// <summary>Writes one block of a ranged download at its place in the shared file.</summary>
public sealed class MultiCustomDownloader : StreamingHandler
{
    public const int BufferSize = 64 * 1024;

    readonly Stream _fs;
    readonly int _total;
    int _receivedLen;
    long _start;

    /// <param name="fs">The file all blocks share.</param>
    /// <param name="start">File offset of the block's first byte.</param>
    /// <param name="total">Length of the block.</param>
    public MultiCustomDownloader(Stream fs, long start, int total) : base(new byte[BufferSize])
    {
        _fs = fs ?? throw new ArgumentNullException(nameof(fs));
        _start = start;
        _total = total;
    }

    public float Progress => GetProgress();

    public bool IsComplete => _total > 0 && _receivedLen >= _total;

    public float GetProgress()
    {
        if (_total == 0) return 0f;
        return _receivedLen < _total ? (float)_receivedLen / _total : 1f;
    }

    public override bool ReceiveData(byte[] data, int length)
    {
        if (data is null || data.Length == 0 || length <= 0) return false;
        // A server that sends more than the block (a whole file for a block at 0) must not overwrite the next one.
        var n = Math.Min(length, _total - _receivedLen);
        if (n <= 0) return true;
        _fs.Seek(_start, SeekOrigin.Begin);
        _fs.Write(data, 0, n);
        _start += n;
        _receivedLen += n;
        return true;
    }

    public override void CompleteContent() => _receivedLen = _total;
}
