using System.Net;

namespace Kite.Engine.Networking;

/// <summary>
/// The one HTTP client every request shares: pooled connections (enough per server for a group of parallel
/// transfers), no automatic decompression, so that lengths are byte counts of the files and bodies arrive as
/// the server sent them. Time-outs are per request, not on the client.
/// </summary>
internal static class WebTransport
{
    public const int ConnectionsPerServer = 16;

    static readonly Lazy<HttpClient> Shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => Shared.Value;

    static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = ConnectionsPerServer,
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 32,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
