using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Kite.TestSupport;

namespace Kite.Host.Tests.Update;

/// <summary>
/// A content server on 127.0.0.1 with a random port: files a test puts up, error statuses, files held back
/// until released, and (on a raw socket) a transfer that announces 300000 bytes, sends 100000 and closes cleanly.
/// </summary>
public sealed class ContentServer() : LoopbackHttpServer(300_000, Pattern(100_000))
{
    int _holding;
    int _maxHolding;
    TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>The Accept-Encoding each path was asked with ("&lt;absent&gt;" when none was sent).</summary>
    public ConcurrentDictionary<string, string> AcceptEncodingSeen { get; } = new();

    /// <summary>The Range header of every "/ranged/" request.</summary>
    public ConcurrentQueue<(string Name, string Range)> RangesSeen { get; } = new();

    public int Holding => Volatile.Read(ref _holding);

    public int MaxHolding => Volatile.Read(ref _maxHolding);

    public int HoldCancelled;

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

    protected override void Map(WebApplication app)
    {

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
    }

    protected override void Releasing() => ReleaseHold();
}
