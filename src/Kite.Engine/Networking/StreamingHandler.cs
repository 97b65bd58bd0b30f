namespace Kite.Engine.Networking;

/// <summary>
/// Hands the body over as it arrives, for bodies too large to hold in memory (a pack archive written straight
/// to a file). Each piece is copied into the handler's own buffer before <see cref="ReceiveData"/> sees it, so
/// the buffer's size bounds the piece size; the transfer never runs more than a few pieces ahead of the handler.
/// </summary>
public abstract class StreamingHandler : ReceiveHandler
{
    public const int DefaultBufferSize = 64 * 1024;

    readonly byte[] _buffer;

    protected StreamingHandler() : this(new byte[DefaultBufferSize]) { }

    protected StreamingHandler(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("A receive buffer holds at least one byte.", nameof(preallocatedBuffer));
        _buffer = preallocatedBuffer;
    }

    internal override int PieceSize => _buffer.Length;

    /// <summary>A piece of the body in the handler's buffer; return false to stop the transfer.</summary>
    public abstract bool ReceiveData(byte[] data, int length);

    /// <summary>The length the server announced (only when it announced one).</summary>
    public virtual void ReceiveContentLength(long contentLength) { }

    /// <summary>The whole body has been received.</summary>
    public virtual void CompleteContent() { }

    internal override void HandleContentLength(long length) => ReceiveContentLength(length);

    internal override bool HandleData(byte[] piece, int length)
    {
        Buffer.BlockCopy(piece, 0, _buffer, 0, length);
        return ReceiveData(_buffer, length);
    }

    internal override void HandleComplete() => CompleteContent();
}
