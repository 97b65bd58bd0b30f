/*
 * Checks what a finished request reports: status, error text, headers, body bytes and progress.
 * Tables feed the status, failure and encoding tests; each row becomes one request to the shared
 * LoopbackServer, run to its end by stepping a FrameLoop. The remaining tests cover header rules,
 * ten transfers at once and the ban on changing or resending a request after Send. An HTTP error
 * status is kept apart from a transport failure: the first still has a code and a body, the second
 * is a ConnectionError.
 */
using Kite.TestSupport;
using System.Net.Sockets;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using Kite.Engine.Networking;

namespace Kite.Engine.Tests.Networking;

public sealed class WebRequestResponseTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    /// <summary>
    /// The border lies between 399, still a success without error text, and 400, the first protocol
    /// error. "/redirect" expects 200 because the client must follow it to "/bytes/10"; its empty
    /// body column is not used.
    /// </summary>
    public static TheoryData<string, long, WebRequestResult, string?, string> Statuses => new()
    {
        { "/status/200", 200, WebRequestResult.Success, null, "status 200" },
        { "/status/204", 204, WebRequestResult.Success, null, "" },
        { "/redirect", 200, WebRequestResult.Success, null, "" },
        { "/status/399", 399, WebRequestResult.Success, null, "status 399" },
        { "/status/400", 400, WebRequestResult.ProtocolError, "HTTP/1.1 400 Bad Request", "status 400" },
        { "/status/403", 403, WebRequestResult.ProtocolError, "HTTP/1.1 403 Forbidden", "status 403" },
        { "/status/404", 404, WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found", "status 404" },
        { "/status/500", 500, WebRequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error", "status 500" },
        { "/status/503", 503, WebRequestResult.ProtocolError, "HTTP/1.1 503 Service Unavailable", "status 503" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void Status_decides_success_and_error_text(string path, long code, WebRequestResult result, string? error, string body)
    {
        using var loop = new FrameLoop();
        using var request = WebRequest.Get(server.Url(path));
        var op = request.Send();
        loop.RunUntil(() => op.IsDone);

        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(result, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Equal(result == WebRequestResult.ProtocolError, request.IsHttpError);
        Assert.False(request.IsNetworkError);
        // The redirect ends at generated bytes that are not text, so they are compared as an
        // array.
        if (path == "/redirect") Assert.Equal(LoopbackServer.PatternBytes(10), request.Buffer!.Data);
        else Assert.Equal(body, request.Buffer!.Text);
    }

    /// <summary>
    /// The first two keys stand for addresses known only at run time and are turned into URLs in
    /// the test; the other two are passed to the request as they are.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "refused", "Cannot connect to destination host" },
        { "cut-short", "Receiving data failed" },
        { "not a url", "Malformed URL: not a url" },
        { "ftp://127.0.0.1/file", "Unsupported protocol: ftp" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Transport_failures_end_as_connection_errors_with_a_clear_text(string target, string errorStart)
    {
        using var loop = new FrameLoop();
        var url = target switch
        {
            "refused" => $"http://127.0.0.1:{ClosedPort()}/x",
            "cut-short" => server.CutShortUrl,
            _ => target,
        };
        using var request = WebRequest.Get(url);
        var op = request.Send();
        loop.RunUntil(() => op.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        // Only the start of the text is fixed, so a message may go on with details. The actual
        // error is passed as the failure message, as True would otherwise report no text.
        Assert.True(request.Error!.StartsWith(errorStart, StringComparison.Ordinal), request.Error);
    }

    [Fact]
    public void Request_headers_reach_the_server_and_unsafe_ones_are_refused()
    {
        using var loop = new FrameLoop();
        using var request = WebRequest.Get(server.Url("/headers"));
        request.SetRequestHeader("X-Kite-Pack", "mainapp");
        request.SetRequestHeader("x-kite-pack", "ch_003"); // same header, any case: the last value wins
        // A line break in a value would start a second header on the wire, so the call must throw
        // and leave nothing behind; the check for X-Injected below confirms that.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Evil", "a\r\nX-Injected: 1"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "v"));
        var op = request.Send();
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        loop.RunUntil(() => op.IsDone);

        var lines = request.Buffer!.Text.Split('\n');
        // The second call replaces the value but the name keeps its first spelling, so the server
        // sees "X-Kite-Pack" with "ch_003".
        Assert.Contains("X-Kite-Pack: ch_003", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("X-Injected", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Null means the header is never set and the server must see none, so the client may not add
    /// one by itself. An empty string is sent as an empty header, which the server tells apart from
    /// a missing one.
    /// </summary>
    public static TheoryData<string?, string, bool> Encodings => new()
    {
        { null, "<absent>", false },
        { "", "", false },
        { "gzip", "gzip", true },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Compressed_transfer_only_when_asked_and_never_decoded(string? acceptEncoding, string serverSaw, bool compressed)
    {
        using var loop = new FrameLoop();
        using var request = WebRequest.Get(server.Url("/compressible"));
        if (acceptEncoding is not null) request.SetRequestHeader("Accept-Encoding", acceptEncoding);
        var op = request.Send();
        loop.RunUntil(() => op.IsDone);

        Assert.Equal(serverSaw, request.GetResponseHeader("X-Seen-Accept-Encoding"));
        var data = request.Buffer!.Data;
        // The server sets Content-Length to the size of the bytes it sends, compressed or not.
        // Equal lengths therefore show that the client handed over the body undecoded.
        Assert.Equal(long.Parse(request.GetResponseHeader("Content-Length")!), data.Length);
        Assert.Equal(data.Length, request.DownloadedBytes);
        // A gzip stream begins with the bytes 1f 8b; the length test keeps the indexing in range
        // for a very short body.
        var gzipMagic = data.Length > 2 && data[0] == 0x1f && data[1] == 0x8b;
        Assert.Equal(compressed, gzipMagic);
        if (!compressed) Assert.StartsWith(LoopbackServer.CompressibleText, request.Buffer.Text);
    }

    [Fact]
    public void Ten_transfers_to_one_server_run_at_the_same_time()
    {
        // The server answers only when all ten wait together: a client that queues connections never finishes.
        using var loop = new FrameLoop();
        // ToArray fixes the ten requests. A lazy query would create new ones each time it is
        // walked, and those sent, checked and disposed would not be the same.
        var requests = Enumerable.Range(0, 10).Select(_ => WebRequest.Get(server.Url("/parallel/10"))).ToArray();
        try
        {
            // Also needs ToArray: ops is walked again on each check, and a lazy query would call
            // Send a second time, which throws.
            var ops = requests.Select(r => r.Send()).ToArray();
            loop.RunUntil(() => ops.All(o => o.IsDone));
            // If fewer than ten wait together, the server answers 503 without this text after 15
            // seconds.
            Assert.All(requests, r => Assert.Equal("together", r.Buffer!.Text));
        }
        finally
        {
            foreach (var r in requests) r.Dispose();
        }
    }

    [Fact]
    public void A_request_is_sent_once_and_not_changed_after()
    {
        using var loop = new FrameLoop();
        using var request = WebRequest.Get(server.Url("/status/200"));
        var op = request.Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
        // Send closes the request to changes, so the setter itself must throw even though the
        // transfer is still running.
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 3);
        loop.RunUntil(() => op.IsDone);
        Assert.Equal(1f, op.Progress);
    }

    /// <summary>
    /// Port 0 makes the system pick a free port. Once the listener stops nobody listens there, so
    /// connecting is refused.
    /// </summary>
    static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
