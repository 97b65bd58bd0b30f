using System.Net;
using Kite.Engine.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kite.Serving;

/// <summary>
/// A development content server on 127.0.0.1 (`kite serve`, and the player's `--serve`): answers GET and HEAD with
/// the files of one folder (the query, such as "ran=…", is ignored; a Range request gets its part with 206, so a
/// cut-off download can continue), 404 for anything else, and never a file outside the folder.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    readonly WebApplication _app;

    ContentServer(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    public string Root { get; }

    public int Port { get; private set; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Starts serving; port 0 picks a free one (see <see cref="Port"/>).</summary>
    public static async Task<ContentServer> StartAsync(string root, int port)
    {
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"{root}: no such folder");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var server = new ContentServer(app, full);
        app.Run(server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        Log.Info($"content server: {full} at {server.BaseUrl}");
        return server;
    }

    async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        var file = Map(request.Path.Value ?? "/");
        if (file is null || !File.Exists(file))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            Log.Info($"content server: 404 {request.Path}");
            return;
        }
        await Results.File(file, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(context).ConfigureAwait(false);
    }

    /// <summary>The file a URL path names inside the root, or null for paths that climb out of it.</summary>
    public string? Map(string urlPath)
    {
        var decoded = Uri.UnescapeDataString(urlPath).Replace('\\', '/');
        var parts = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p is "." or ".." || p.Contains('\0'))) return null;
        var full = Path.GetFullPath(Path.Combine([Root, .. parts]));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public async Task WaitForShutdownAsync() => await _app.WaitForShutdownAsync().ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
