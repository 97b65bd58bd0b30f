/*
 * Serves predictable bodies and deliberate delays over HTTP, so that tests can check how a client
 * streams, times out, cancels and runs transfers side by side. Map registers the endpoints, and
 * generated bodies follow Pattern, which WritePattern sends and PatternBytes rebuilds as the
 * expected copy. Handlers run at the same time as the test that watches them, so counters are
 * raised with Interlocked and the "/parallel" state changes under a lock. A test that wants
 * "/gated" to wait calls ResetGate before sending, because a completed TaskCompletionSource stays
 * completed.
 */
using System.IO.Compression;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Kite.TestSupport;

namespace Kite.Engine.Tests.Networking;

/// <summary>A real HTTP server on 127.0.0.1 with a random port and a few endpoints that show a client's faults.</summary>
public sealed class LoopbackServer() : LoopbackHttpServer(100000, "0123456789"u8.ToArray())
{
    public const int GatedHalf = 1024 * 1024;
    public const string CompressibleText = "kite kite kite kite kite kite kite kite kite kite kite kite kite kite kite kite\n";

    int _parallelWaiting;
    TaskCompletionSource _parallelRelease = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Opened by a test to let "/gated" send its second half.</summary>
    public TaskCompletionSource Gate { get; private set; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Bodies of "/gated" the server has finished sending.</summary>
    public int GatedSent;

    /// <summary>"/slow" requests that have arrived, and those whose client went away.</summary>
    public int SlowArrived;
    public int SlowCancelled;

    /// <summary>
    /// A handler that already waits keeps the task of the old gate, so a new gate holds back just
    /// the requests that reach their wait after this call.
    /// </summary>
    public void ResetGate() => Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The byte at <paramref name="i"/> of every generated body; not periodic at piece sizes.</summary>
    public static byte Pattern(long i) => (byte)((i * 31 + i / 251) % 256);

    /// <summary>
    /// Builds in memory what "/bytes/{count}" sends. Pattern(0) is 0 but Pattern(256) is (7936 + 1)
    /// % 256 = 1, so a block that is lost, doubled or swapped shows up in a comparison.
    /// </summary>
    public static byte[] PatternBytes(int count)
    {
        var bytes = new byte[count];
        for (var i = 0; i < count; i++) bytes[i] = Pattern(i);
        return bytes;
    }

    protected override void Map(WebApplication app)
    {

        app.MapGet("/status/{code:int}", (int code, HttpContext ctx) =>
        {
            ctx.Response.StatusCode = code;
            // A 204 response may not carry a body, and writing one would make the server throw.
            return code == 204 ? Task.CompletedTask : ctx.Response.WriteAsync("status " + code);
        });
        app.MapGet("/redirect", (HttpContext ctx) =>
        {
            ctx.Response.Redirect("/bytes/10");
            return Task.CompletedTask;
        });
        app.MapGet("/bytes/{count:int}", async (int count, HttpContext ctx) =>
        {
            ctx.Response.ContentLength = count;
            await WritePattern(ctx, 0, count);
        });
        app.MapGet("/gated", async (HttpContext ctx) =>
        {
            // Declares both halves, 2,097,152 bytes, up front, so the client knows after the first
            // half that the body is not complete.
            ctx.Response.ContentLength = 2 * GatedHalf;
            await WritePattern(ctx, 0, GatedHalf);
            // Pushes the first half out before the wait; bytes left in the server's buffer could
            // keep the client from ever opening the gate.
            await ctx.Response.Body.FlushAsync();
            // After 30 seconds this throws, the second half is not sent and GatedSent stays as it
            // was.
            await Gate.Task.WaitAsync(TimeSpan.FromSeconds(30), ctx.RequestAborted);
            await WritePattern(ctx, GatedHalf, GatedHalf);
            Interlocked.Increment(ref GatedSent);
        });
        app.MapGet("/slow", async (HttpContext ctx) =>
        {
            Interlocked.Increment(ref SlowArrived);
            try { await Task.Delay(TimeSpan.FromSeconds(60), ctx.RequestAborted); }
            catch (OperationCanceledException) { Interlocked.Increment(ref SlowCancelled); }
        });
        app.MapGet("/trickle", async (HttpContext ctx) =>
        {
            // One byte every 50 ms, without end: data keeps coming, too little to be a transfer.
            try
            {
                while (true)
                {
                    await ctx.Response.Body.WriteAsync(new byte[] { 42 }, ctx.RequestAborted);
                    await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                    await Task.Delay(50, ctx.RequestAborted);
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException) { }
        });
        app.MapGet("/headers", (HttpContext ctx) =>
        {
            var lines = ctx.Request.Headers.OrderBy(h => h.Key, StringComparer.Ordinal).Select(h => $"{h.Key}: {h.Value}");
            return ctx.Response.WriteAsync(string.Join("\n", lines));
        });
        app.MapGet("/compressible", async (HttpContext ctx) =>
        {
            // Compresses only when asked, and says what it was asked.
            var asked = ctx.Request.Headers.TryGetValue("Accept-Encoding", out var v) ? v.ToString() : "<absent>";
            ctx.Response.Headers["X-Seen-Accept-Encoding"] = asked;
            var plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(CompressibleText, 200)));
            var body = plain;
            if (asked.Contains("gzip", StringComparison.OrdinalIgnoreCase))
            {
                using var ms = new MemoryStream();
                // Disposing the gzip stream writes its last block and trailer, so it has to close
                // before ToArray takes the bytes.
                using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(plain);
                body = ms.ToArray();
                ctx.Response.Headers.ContentEncoding = "gzip";
            }
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        });
        app.MapGet("/parallel/{count:int}", async (int count, HttpContext ctx) =>
        {
            // Answers only once `count` requests wait at the same time.
            TaskCompletionSource release;
            lock (this)
            {
                // Takes the current source before it may be swapped. With a count of 10, nine
                // requests wait on it, and the tenth resets the counter, installs a new source for
                // the next group and completes the old one.
                release = _parallelRelease;
                if (++_parallelWaiting == count)
                {
                    _parallelWaiting = 0;
                    _parallelRelease = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    // This runs inside the lock, so the source is created with
                    // RunContinuationsAsynchronously; otherwise waiting handlers could resume on
                    // this thread while it holds the lock.
                    release.TrySetResult();
                }
            }
            try
            {
                await release.Task.WaitAsync(TimeSpan.FromSeconds(15), ctx.RequestAborted);
                await ctx.Response.WriteAsync("together");
            }
            catch (TimeoutException)
            {
                ctx.Response.StatusCode = 503;
            }
        });
    }

    static async Task WritePattern(HttpContext ctx, int start, int count)
    {
        var chunk = new byte[64 * 1024];
        for (var done = 0; done < count;)
        {
            var n = Math.Min(chunk.Length, count - done);
            // The index is the place in the whole body, not in the chunk, so the second half of
            // "/gated" carries the pattern on. A count of 100,000 goes out as 65,536 and then
            // 34,464 bytes.
            for (var i = 0; i < n; i++) chunk[i] = Pattern(start + done + i);
            await ctx.Response.Body.WriteAsync(chunk.AsMemory(0, n), ctx.RequestAborted);
            done += n;
        }
    }

    /// <summary>
    /// Lets a "/gated" handler that still waits go on instead of sitting out its 30 seconds;
    /// TrySetResult does nothing if a test has opened the gate already.
    /// </summary>
    protected override void Releasing() => Gate.TrySetResult();
}
