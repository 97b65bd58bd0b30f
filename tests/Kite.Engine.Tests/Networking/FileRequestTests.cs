/*
 * Checks file URLs sent through WebRequest: reading files, a missing file, text decoding, and
 * which addresses are accepted. The reading tests place a file in one of the runtime's platform
 * directories, create the request, send it, and let FrameLoop run until the operation is done,
 * since the result is not read before then. The address tests stop at WebRequest.Get and send
 * nothing.
 */
using Kite.TestSupport;
using Kite.Engine.Networking;

namespace Kite.Engine.Tests.Networking;

public sealed class FileRequestTests
{
    [Theory]
    [InlineData("config.json", 0)]
    [InlineData("config.json", 1)]
    [InlineData("lua.zip", 3 * 1024 * 1024 + 7)]
    [InlineData("data with space/中文.txt", 1000)]
    public void A_packaged_file_reads_through_a_file_url(string name, int size)
    {
        using var loop = new FrameLoop();
        var path = Path.Combine(loop.Runtime.Platform.StreamingAssetsPath, name);
        // A name may hold a subdirectory, as "data with space/中文.txt" does, and it must exist
        // before the file is written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = LoopbackServer.PatternBytes(size);
        File.WriteAllBytes(path, bytes);

        using var request = WebRequest.Get(WebRequest.FileUrl(path));
        var op = request.Send();
        loop.RunUntil(() => op.IsDone);

        Assert.Null(request.Error);
        Assert.Equal(WebRequestResult.Success, request.Result);
        // A file that was read reports 200 like a web response, so callers can check both alike.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(bytes, request.Buffer!.Data);
    }

    [Fact]
    public void A_missing_packaged_file_is_an_error_not_an_empty_body()
    {
        using var loop = new FrameLoop();
        var path = Path.Combine(loop.Runtime.Platform.StreamingAssetsPath, "absent.txt");
        using var request = WebRequest.Get(WebRequest.FileUrl(path));
        var op = request.Send();
        loop.RunUntil(() => op.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("File not found: " + path, request.Error);
        // A missing file yields no response at all: the code stays 0 and the error names the path.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void Text_of_a_file_drops_the_byte_order_mark()
    {
        using var loop = new FrameLoop();
        var path = Path.Combine(loop.Runtime.Platform.PersistentDataPath, "mainapp.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The first three bytes are the UTF-8 byte order mark. Text leaves them out, so a reader
        // that splits the lines gets "a.lua" as the first name, with no hidden character before
        // it.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "a.lua|0123\n"u8]);
        using var request = WebRequest.Get(WebRequest.FileUrl(path));
        var op = request.Send();
        loop.RunUntil(() => op.IsDone);

        Assert.Equal("a.lua|0123\n", request.Buffer!.Text);
    }

    /// <summary>File addresses that lead out of the app's directories, each way URL parsing allows ({app}: the
    /// packaged data).</summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/proc/self/environ")]
    [InlineData("FILE:///etc/passwd")]
    [InlineData("file://localhost/etc/passwd")]
    [InlineData("file://server/share/x")]
    [InlineData("file://{app}/../../../etc/passwd")]
    [InlineData("file://{app}/%2E%2E/%2e%2e/%2e%2e/etc/passwd")]
    [InlineData("file://{app}-sibling/x")]
    public void A_file_url_outside_the_app_s_directories_is_refused_when_made(string url)
    {
        using var loop = new FrameLoop();
        url = url.Replace("{app}", loop.Runtime.Platform.StreamingAssetsPath);
        // Get itself throws, before anything is sent. The "-sibling" row starts with the same
        // characters as the permitted directory, so comparing the start of the path without its
        // separator would let it through.
        var ex = Assert.Throws<UnauthorizedAccessException>(() => WebRequest.Get(url));
        Assert.Contains("is outside the app's directories", ex.Message);
    }

    [Fact]
    public void Web_addresses_stay_as_they_are()
    {
        using var loop = new FrameLoop();
        // The "../" in the first query must survive, since the directory rule concerns files and a
        // web address is not rewritten.
        foreach (var url in new[] { "http://127.0.0.1:9/a?b=../../etc/passwd", "https://example.com/x", "ftp://example.com/x" })
            Assert.Equal(url, WebRequest.Get(url).Url);
    }
}
