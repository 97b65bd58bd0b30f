using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kite.Host.Tests.Update;

/// <summary>
/// A content server on 127.0.0.1 with a random port: files a test puts up, error statuses, files held back
/// until released, and (on a raw socket) a transfer cut short.
/// </summary>
public sealed class ContentServer : IAsyncLifetime
{
    WebApplication? _app;
    TcpListener? _raw;
    int _holding;
    int _maxHolding;
    TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>The Accept-Encoding each path was asked with ("&lt;absent&gt;" when none was sent).</summary>
    public ConcurrentDictionary<string, string> AcceptEncodingSeen { get; } = new();

    /// <summary>The Range header of every "/ranged/" request.</summary>
    public ConcurrentQueue<(string Name, string Range)> RangesSeen { get; } = new();

    public string BaseUrl { get; private set; } = "";

    public string CutShortUrl { get; private set; } = "";

    public int Holding => Volatile.Read(ref _holding);

    public int MaxHolding => Volatile.Read(ref _maxHolding);

    public int HoldCancelled;

    public string Url(string path) => BaseUrl + path;

    /// <summary>Puts a file up under "/f/" + name and returns its URL.</summary>
    public string Put(string name, byte[] content)
    {
        Files[name] = content;
        return Url("/f/" + name);
    }

    public void ResetHold()
    {
        lock (this)
        {
            _release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _maxHolding = 0;
        }
    }

    public void ReleaseHold()
    {
        lock (this) _release.TrySetResult();
    }

    public static byte[] Pattern(int count, int seed = 0)
    {
        var bytes = new byte[count];
        for (var i = 0; i < count; i++) bytes[i] = (byte)((i * 31 + i / 251 + seed * 7) % 256);
        return bytes;
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();

        app.MapGet("/f/{**name}", async (string name, HttpContext ctx) =>
        {
            AcceptEncodingSeen[name] = ctx.Request.Headers.TryGetValue("Accept-Encoding", out var v) ? v.ToString() : "<absent>";
            if (!Files.TryGetValue(name, out var body))
            {
                ctx.Response.StatusCode = 404;
                return;
            }
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
        });
        app.MapGet("/ranged/{**name}", (string name, HttpContext ctx) =>
        {
            RangesSeen.Enqueue((name, ctx.Request.Headers.Range.ToString()));
            return Files.TryGetValue(name, out var body) ? Results.Bytes(body, enableRangeProcessing: true) : Results.NotFound();
        });
        app.MapGet("/status/{code:int}", (int code, HttpContext ctx) =>
        {
            ctx.Response.StatusCode = code;
            return ctx.Response.WriteAsync("status " + code);
        });
        app.MapGet("/hold/{name}", async (string name, HttpContext ctx) =>
        {
            // Answers only when the test releases it; counts how many wait at once.
            Task release;
            lock (this)
            {
                release = _release.Task;
                var now = ++_holding;
                if (now > _maxHolding) _maxHolding = now;
            }
            try
            {
                await release.WaitAsync(TimeSpan.FromSeconds(30), ctx.RequestAborted);
                await ctx.Response.WriteAsync("held " + name);
            }
            catch (OperationCanceledException) { Interlocked.Increment(ref HoldCancelled); }
            finally
            {
                lock (this) _holding--;
            }
        });

        await app.StartAsync();
        BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        _app = app;

        _raw = new TcpListener(IPAddress.Loopback, 0);
        _raw.Start();
        CutShortUrl = $"http://127.0.0.1:{((IPEndPoint)_raw.LocalEndpoint).Port}/cut-short";
        _ = ServeCutShortAsync(_raw);
    }

    /// <summary>Announces 300000 bytes, sends 100000 and closes cleanly.</summary>
    static async Task ServeCutShortAsync(TcpListener listener)
    {
        var part = Pattern(100_000);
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
                        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 300000\r\n\r\n"u8.ToArray());
                        await stream.WriteAsync(part);
                        client.Client.Shutdown(SocketShutdown.Send);
                        while (await stream.ReadAsync(request) > 0) { }
                    }
                    catch (IOException) { }
                }
            });
        }
    }

    public async Task DisposeAsync()
    {
        ReleaseHold();
        _raw?.Stop();
        if (_app is not null) await _app.DisposeAsync();
    }
}
