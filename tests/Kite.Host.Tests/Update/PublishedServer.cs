using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kite.Host.Tests.Update;

/// <summary>How the server mistreats a request for one file.</summary>
public enum Fault
{
    None,
    NotFound,
    ServerError,
    /// <summary>Answers only after <see cref="PublishedServer.SlowDelay"/>.</summary>
    Slow,
    /// <summary>Sends half the body, then resets the connection.</summary>
    ResetMidBody,
    /// <summary>Announces the whole length, sends half and ends the response.</summary>
    Truncated,
    /// <summary>Status 200 and the right length, one byte changed.</summary>
    Damaged,
    /// <summary>Answers only once <see cref="PublishedServer.ReleaseHeld"/> is called (or the client goes away).</summary>
    Held,
    /// <summary>Announces the whole length and sends one byte every 100 ms.</summary>
    Trickle,
    /// <summary>Status 200 without a length, and a body that does not end (until 1 GB or the client goes away).</summary>
    Endless,
    /// <summary>The file and 1 MB more, the longer length announced.</summary>
    Padded,
    /// <summary>A digest file whose size field is "-5".</summary>
    NegativeSize,
    /// <summary>Announces 1 MB more than the file, sends the whole file and ends the response.</summary>
    LongLength,
}

/// <summary>
/// A content server on 127.0.0.1 over a folder written by the content tool. Mirrors are path prefixes
/// ("/m1/", "/m2/"); a path may use "%2F" for its separators, as storage services want. Faults are set per file
/// path (below the mirror prefix, with "/" separators) and per mirror; every request's raw target is kept.
/// </summary>
public sealed class PublishedServer : IAsyncDisposable
{
    WebApplication? _app;

    PublishedServer(string root) => Root = root;

    public string Root { get; }
    public string BaseUrl { get; private set; } = "";
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(1.6);

    public ConcurrentDictionary<string, Fault> Faults { get; } = new(StringComparer.Ordinal);

    /// <summary>Faults of one mirror only, keyed by mirror + "/" + file path; they win over <see cref="Faults"/>.</summary>
    public ConcurrentDictionary<string, Fault> MirrorFaults { get; } = new(StringComparer.Ordinal);

    /// <summary>Faults that last for a number of requests of the file (on any mirror), then go.</summary>
    public ConcurrentDictionary<string, (Fault Fault, int Times)> PassingFaults { get; } = new(StringComparer.Ordinal);

    /// <summary>The Range header of every request that had one: (file path, header).</summary>
    public ConcurrentQueue<(string File, string Range)> Ranges { get; } = new();

    /// <summary>Answer every request whole, as a server without range support does.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>Mirrors that answer every request with this status.</summary>
    public ConcurrentDictionary<string, int> DownMirrors { get; } = new(StringComparer.Ordinal);

    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Bodies answered with status 200 in place of files, by file path.</summary>
    public ConcurrentDictionary<string, byte[]> Bodies { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, every request is answered with status 200 and this page, as a captive portal does.</summary>
    public byte[]? Portal { get; set; }

    readonly TaskCompletionSource _held = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets every held request, waiting or to come, be answered.</summary>
    public void ReleaseHeld() => _held.TrySetResult();

    /// <summary>The base URL of mirror <paramref name="name"/>, ending in "/".</summary>
    public string Mirror(string name) => $"{BaseUrl}/{name}/";

    public List<string> RequestsFor(string fragment) => Requests.Where(r => r.Contains(fragment, StringComparison.Ordinal)).ToList();

    public static async Task<PublishedServer> StartAsync(string root)
    {
        var server = new PublishedServer(root);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(server.ServeAsync);
        await app.StartAsync();
        server.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        server._app = app;
        return server;
    }

    async Task ServeAsync(HttpContext ctx)
    {
        var target = ctx.Features.Get<IHttpRequestFeature>()!.RawTarget;
        Requests.Enqueue(target);
        var path = target.Split('?', 2)[0].Replace("%2F", "/", StringComparison.OrdinalIgnoreCase).TrimStart('/');
        var slash = path.IndexOf('/');
        if (slash < 0) { ctx.Response.StatusCode = 404; return; }
        var mirror = path[..slash];
        var file = path[(slash + 1)..];
        if (DownMirrors.TryGetValue(mirror, out var status)) { ctx.Response.StatusCode = status; return; }
        if ((Portal ?? Bodies.GetValueOrDefault(file)) is { } page)
        {
            ctx.Response.ContentType = "text/html";
            ctx.Response.ContentLength = page.Length;
            await ctx.Response.Body.WriteAsync(page);
            return;
        }

        var fault = MirrorFaults.TryGetValue(mirror + "/" + file, out var own) ? own : Faults.GetValueOrDefault(file);
        lock (PassingFaults)
        {
            if (PassingFaults.TryGetValue(file, out var passing) && passing.Times > 0)
            {
                fault = passing.Fault;
                PassingFaults[file] = (passing.Fault, passing.Times - 1);
            }
        }
        var local = Path.GetFullPath(Path.Combine(Root, file));
        if (fault == Fault.NotFound || !local.StartsWith(Root, StringComparison.Ordinal) || !File.Exists(local))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        if (fault == Fault.ServerError) { ctx.Response.StatusCode = 500; return; }
        if (fault == Fault.Slow) await Task.Delay(SlowDelay, ctx.RequestAborted);
        if (fault == Fault.Held) await _held.Task.WaitAsync(ctx.RequestAborted);
        if (fault == Fault.Endless)
        {
            await SendEndlessAsync(ctx);
            return;
        }
        var body = await File.ReadAllBytesAsync(local);
        var range = ctx.Request.Headers.Range.ToString();
        if (range.Length > 0) Ranges.Enqueue((file, range));
        if (fault == Fault.None && !IgnoreRanges && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && long.TryParse(range["bytes=".Length..^1], out var from))
        {
            if (from >= body.Length)
            {
                ctx.Response.StatusCode = 416;
                return;
            }
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers.ContentRange = $"bytes {from}-{body.Length - 1}/{body.Length}";
            ctx.Response.ContentLength = body.Length - from;
            await ctx.Response.Body.WriteAsync(body.AsMemory((int)from));
            return;
        }
        if (fault == Fault.Padded) body = [.. body, .. new byte[1024 * 1024]];
        if (fault == Fault.NegativeSize) body = System.Text.Encoding.ASCII.GetBytes(System.Text.Encoding.ASCII.GetString(body).Split('|')[0] + "|-5");
        ctx.Response.ContentLength = body.Length + (fault == Fault.LongLength ? 1024 * 1024 : 0);
        switch (fault)
        {
            case Fault.ResetMidBody:
                await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
                return;
            case Fault.Truncated:
                await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                return;
            case Fault.Damaged:
                body = (byte[])body.Clone();
                body[body.Length / 2] ^= 0x5A;
                break;
            case Fault.Trickle:
                try
                {
                    for (var i = 0; i < body.Length; i++)
                    {
                        await ctx.Response.Body.WriteAsync(body.AsMemory(i, 1), ctx.RequestAborted);
                        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                        await Task.Delay(100, ctx.RequestAborted);
                    }
                }
                catch (Exception ex) when (ex is OperationCanceledException or IOException) { }
                return;
        }
        await ctx.Response.Body.WriteAsync(body);
    }

    static async Task SendEndlessAsync(HttpContext ctx)
    {
        var chunk = new byte[64 * 1024];
        try
        {
            for (long sent = 0; sent < 1L << 30; sent += chunk.Length)
                await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException) { }
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}
