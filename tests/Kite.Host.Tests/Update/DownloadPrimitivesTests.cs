using System.Net.Sockets;
using Kite.Engine.Logging;
using Kite.Host.Update.CustomDownloader;

namespace Kite.Host.Tests.Update;

public sealed class DownloadPrimitivesTests(ContentServer server) : IClassFixture<ContentServer>
{
    [Theory]
    [InlineData("ok", false)]
    [InlineData("missing", true)]
    [InlineData("server-error", true)]
    [InlineData("refused", true)]
    [InlineData("cut-short", true)]
    public void A_memory_download_tells_success_from_failure(string kind, bool isError)
    {
        using var loop = new FrameLoop();
        var body = ContentServer.Pattern(5000, seed: 1);
        var url = kind switch
        {
            "ok" => server.Put("simple/ok.bin", body),
            "missing" => server.Url("/f/simple/absent.bin"),
            "server-error" => server.Url("/status/500"),
            "refused" => $"http://127.0.0.1:{ClosedPort()}/x",
            _ => server.CutShortUrl,
        };
        using var download = new SimpleDownload(url, null);
        Assert.True(download.KeepWaiting);
        loop.RunUntil(() => !download.KeepWaiting);

        Assert.Equal(isError, download.isError);
        if (!isError) Assert.Equal(body, download.Data);
    }

    [Fact]
    public void Every_download_refuses_compressed_transfer()
    {
        using var loop = new FrameLoop();
        var memory = server.Put("enc/memory.txt", "abc"u8.ToArray());
        var file = server.Put("enc/file.txt", "abc"u8.ToArray());
        using var simple = new SimpleDownload(memory);
        using var streaming = new SingleStreamingWebRequest(file, Path.Combine(loop.Persistent, "file.txt"), 3);
        loop.RunUntil(() => !simple.KeepWaiting & !streaming.KeepWaiting);

        Assert.Equal("", server.AcceptEncodingSeen["enc/memory.txt"]);
        Assert.Equal("", server.AcceptEncodingSeen["enc/file.txt"]);
    }

    public static TheoryData<int, int, float> ProgressCases => new()
    {
        { 0, 0, 0f },
        { 0, 500, 0f },
        { 100, 0, 0f },
        { 100, 50, 0.5f },
        { 100, 100, 1f },
        { 100, 150, 1f },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void Handler_progress_against_the_expected_length(int total, int received, float progress)
    {
        using var stream = new MemoryStream();
        var handler = new SingleStreamingDownloader(stream, total);
        if (received > 0) Assert.True(handler.ReceiveData(new byte[received], received));

        Assert.Equal(progress, handler.GetProgress());
        Assert.Equal(progress, handler.Progress);
        Assert.Equal(total > 0 && received >= total, handler.IsComplete);
        Assert.Equal(received, stream.Length);
    }

    [Fact]
    public void Handler_takes_the_announced_length_refuses_empty_data_and_completes_to_the_total()
    {
        using var stream = new MemoryStream();
        var handler = new SingleStreamingDownloader(stream, total: 1000);
        Assert.False(handler.ReceiveData(null!, 10));
        Assert.False(handler.ReceiveData([], 0));
        handler.ReceiveContentLength(400);
        Assert.True(handler.ReceiveData(new byte[100], 100));
        Assert.Equal(0.25f, handler.GetProgress());
        Assert.False(handler.IsComplete);
        handler.CompleteContent();
        Assert.Equal(1f, handler.GetProgress());
        Assert.True(handler.IsComplete);
    }

    [Theory]
    [InlineData(3 * 1024 * 1024 + 5, 3 * 1024 * 1024 + 5)]
    [InlineData(3 * 1024 * 1024, 30 * 1024 * 1024)] // the caller's size is far off: the server's length wins
    [InlineData(2 * 1024 * 1024, 0)]
    public void A_pack_streams_to_its_file_with_rising_progress(int size, int callerSize)
    {
        using var loop = new FrameLoop();
        var body = ContentServer.Pattern(size, seed: 2);
        var url = server.Put($"stream/{size}-{callerSize}.zip", body);
        var target = Path.Combine(loop.Persistent, "mainapp.zip");
        var progress = new List<float>();
        using var request = new SingleStreamingWebRequest(url, target, callerSize) { OnProgress = progress.Add };
        loop.RunUntil(() => !request.KeepWaiting);
        request.Dispose();

        Assert.False(request.IsError);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Equal(progress.Order(), progress);
        Assert.Contains(progress, p => p is > 0.2f and < 1f);
        Assert.Equal(1f, request.Progress);
        Assert.Equal([Path.GetFileName(target)], Directory.GetFiles(loop.Persistent, "mainapp*").Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("missing", "SingleStreamingWebRequest:404")]
    [InlineData("server-error", "SingleStreamingWebRequest:503")]
    [InlineData("cut-short", null)]
    [InlineData("refused", null)]
    [InlineData("disposed", null)]
    public void A_failed_pack_download_leaves_no_file_behind(string kind, string? logged)
    {
        using var loop = new FrameLoop();
        using var log = Log.Capture();
        var target = Path.Combine(loop.Persistent, "ch_002.zip");
        File.WriteAllText(target, "an old archive");
        var url = kind switch
        {
            "missing" => server.Url("/f/stream/absent.zip"),
            "server-error" => server.Url("/status/503"),
            "cut-short" => server.CutShortUrl,
            "refused" => $"http://127.0.0.1:{ClosedPort()}/x",
            _ => server.Url("/hold/pack"),
        };
        var request = new SingleStreamingWebRequest(url, target, 300_000);
        if (kind == "disposed")
        {
            loop.Steps(3);
            Assert.True(request.KeepWaiting);
        }
        else
        {
            loop.RunUntil(() => !request.KeepWaiting);
            Assert.True(request.IsError);
        }
        request.Dispose();

        Assert.Empty(Directory.GetFiles(loop.Persistent, "ch_002*"));
        if (logged is not null) Assert.True(log.Contains(LogLevel.Error, logged));
    }

    static int ClosedPort()
    {
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
