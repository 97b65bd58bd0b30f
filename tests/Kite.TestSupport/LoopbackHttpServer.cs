using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Kite.TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 with a random port, whose endpoints a subclass maps, plus a raw socket that
/// announces more bytes than it sends and closes cleanly: a transfer cut short.
/// </summary>
public abstract class LoopbackHttpServer(int cutShortAnnounced, byte[] cutShortBody) : IAsyncLifetime
{
    WebApplication? _app;
    TcpListener? _raw;

    public string BaseUrl { get; private set; } = "";

    public string CutShortUrl { get; private set; } = "";

    public string Url(string path) => BaseUrl + path;

    protected abstract void Map(WebApplication app);

    /// <summary>Lets go of whatever requests are held, before the server stops.</summary>
    protected virtual void Releasing() { }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        Map(app);
        await app.StartAsync();
        BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        _app = app;

        _raw = new TcpListener(IPAddress.Loopback, 0);
        _raw.Start();
        CutShortUrl = $"http://127.0.0.1:{((IPEndPoint)_raw.LocalEndpoint).Port}/cut-short";
        _ = ServeCutShortAsync(_raw);
    }

    async Task ServeCutShortAsync(TcpListener listener)
    {
        var head = System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {cutShortAnnounced}\r\n\r\n");
        while (true)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(); }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var request = new byte[4096];
                    try
                    {
                        _ = await stream.ReadAsync(request);
                        await stream.WriteAsync(head);
                        await stream.WriteAsync(cutShortBody);
                        client.Client.Shutdown(SocketShutdown.Send);
                        // Let the client read to the end before the socket goes away.
                        while (await stream.ReadAsync(request) > 0) { }
                    }
                    catch (IOException) { }
                }
            });
        }
    }

    public async Task DisposeAsync()
    {
        Releasing();
        _raw?.Stop();
        if (_app is not null) await _app.DisposeAsync();
    }
}
