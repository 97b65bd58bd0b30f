using Kite.Serving;

namespace Kite.Desktop;

/// <summary>The player's own content server (--serve): the one `kite serve` runs, on a free port, for this run.</summary>
internal sealed class LocalContentServer : IDisposable
{
    readonly Task<ContentServer> _starting;

    LocalContentServer(Task<ContentServer> starting) => _starting = starting;

    /// <summary>The server's address, once it listens (waits for it; a failed start is thrown here).</summary>
    public string BaseUrl => _starting.GetAwaiter().GetResult().BaseUrl;

    /// <summary>Starts serving <paramref name="dir"/> on another thread, so that the window opens meanwhile.</summary>
    public static LocalContentServer StartInBackground(string dir)
    {
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"--serve: {dir}: no such folder");
        return new LocalContentServer(Task.Run(() => ContentServer.StartAsync(dir, 0)));
    }

    public void Dispose()
    {
        if (_starting.Status == TaskStatus.RanToCompletion || !_starting.IsCompleted)
        {
            try { _starting.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult(); }
            catch (Exception ex) when (ex is IOException or InvalidOperationException) { Kite.Engine.Logging.Log.Warning("content server: " + ex.Message); }
        }
    }
}
