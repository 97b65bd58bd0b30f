using System.Text;

namespace Kite.Engine.Networking;

/// <summary>Keeps the whole body in memory: for small files (indexes, digests, single files of a group).</summary>
public sealed class BufferHandler : ReceiveHandler
{
    const int Piece = 64 * 1024;
    const int MaxReserve = 16 * 1024 * 1024;

    MemoryStream _body = new();
    byte[]? _data;

    public BufferHandler() : this(0) { }

    /// <param name="maxBytes">The most a body may hold (0: no limit); a longer one stops the transfer.</param>
    public BufferHandler(long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        MaxBytes = maxBytes;
    }

    /// <summary>The most the body may hold; 0 for no limit.</summary>
    public long MaxBytes { get; }

    /// <summary>The body went past <see cref="MaxBytes"/>, and the transfer was stopped there.</summary>
    public bool LimitExceeded { get; private set; }

    internal override int PieceSize => Piece;

    /// <summary>The bytes received so far (all of them once the request is done).</summary>
    public byte[] Data => _data ??= _body.ToArray();

    /// <summary>The body as UTF-8 text, without a byte-order mark.</summary>
    public string Text
    {
        get
        {
            var bytes = Data;
            var skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
        }
    }

    internal override void HandleContentLength(long length)
    {
        // Reserve the announced size up front, but never trust a server with a huge allocation.
        if (length > 0 && _body.Length == 0) _body.Capacity = (int)Math.Min(length, MaxBytes > 0 ? Math.Min(MaxBytes, MaxReserve) : MaxReserve);
    }

    internal override bool HandleData(byte[] piece, int length)
    {
        if (MaxBytes > 0 && _body.Length + length > MaxBytes)
        {
            LimitExceeded = true;
            return false;
        }
        _body.Write(piece, 0, length);
        _data = null;
        return true;
    }

    internal override void HandleComplete() { }

    protected override void Dispose(bool disposing)
    {
        _body = new MemoryStream();
        _data = null;
    }
}
