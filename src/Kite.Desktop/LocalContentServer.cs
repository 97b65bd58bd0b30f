using Kite.Serving;

namespace Kite.Desktop;

/// <summary>The player's own content server (--serve): the one `kite serve` runs, on a free port, for this run.</summary>
internal sealed class LocalContentServer : IDisposable
{
    readonly ContentServer _server;

    LocalContentServer(ContentServer server) => _server = server;

    public string BaseUrl => _server.BaseUrl;

    public static LocalContentServer Start(string dir)
    {
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"--serve: {dir}: no such folder");
        return new LocalContentServer(ContentServer.StartAsync(dir, 0).GetAwaiter().GetResult());
    }

    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
