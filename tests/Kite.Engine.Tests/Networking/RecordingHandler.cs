/*
 * Stores a streamed body in a new file and logs the callbacks in order, with hooks that let a test
 * act on data or refuse it.
 */
using Kite.TestSupport;
using Kite.Engine.Networking;

namespace Kite.Engine.Tests.Networking;

/// <summary>Writes the body to a file as it comes and records every call with the thread and frame it came on.</summary>
public sealed class RecordingHandler(string path, FrameLoop loop, int bufferSize = 256 * 1024)
    : StreamingHandler(new byte[bufferSize])
{
    /// <summary>
    /// CreateNew throws if the file exists, so each handler needs a path of its own.
    /// </summary>
    readonly FileStream _file = new(path, FileMode.CreateNew, FileAccess.Write);

    public List<string> Calls { get; } = [];
    public long Received { get; private set; }
    public long? ContentLength { get; private set; }
    public bool OutsideFrameOrThread { get; private set; }
    public Func<long, bool>? Continue { get; set; }
    public Action? OnData { get; set; }

    public override bool ReceiveData(byte[] data, int length)
    {
        Check();
        Calls.Add("data");
        _file.Write(data, 0, length);
        Received += length;
        OnData?.Invoke();
        // Received already counts this piece when OnData and Continue run. Without a Continue the
        // transfer goes on.
        return Continue?.Invoke(Received) ?? true;
    }

    public override void ReceiveContentLength(long contentLength)
    {
        Check();
        Calls.Add("length");
        ContentLength = contentLength;
    }

    public override void CompleteContent()
    {
        Check();
        Calls.Add("complete");
    }

    void Check()
    {
        // The flag is set and never cleared, so one call in the wrong place stays visible to the
        // end of the test.
        if (!loop.InFrame || Environment.CurrentManagedThreadId != loop.MainThreadId) OutsideFrameOrThread = true;
    }

    protected override void Dispose(bool disposing) => _file.Dispose();
}
