namespace Kite.Engine.Networking;

/// <summary>
/// Takes the body of a web request. Every call comes on the main thread, between frames, in the order the
/// data arrived: the length (when the server announces one), the data in pieces, then the end.
/// </summary>
public abstract class ReceiveHandler : IDisposable
{
    /// <summary>Largest piece handed over at once; the transfer reads the body in pieces of this size.</summary>
    internal abstract int PieceSize { get; }

    internal abstract void HandleContentLength(long length);

    /// <summary>False stops the transfer.</summary>
    internal abstract bool HandleData(byte[] piece, int length);

    internal abstract void HandleComplete();

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}
