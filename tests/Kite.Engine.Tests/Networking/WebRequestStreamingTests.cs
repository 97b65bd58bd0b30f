/*
 * Checks that a body reaches its handler piece by piece, in order, and only while a frame runs. A
 * test gives a RecordingHandler to a request, steps the FrameLoop and compares the calls, byte
 * counts and file with what LoopbackServer generates. Completion is followed through the
 * operation, progress through the request. Streaming itself is proved with "/gated", where the
 * handler's own callback lets the server send the rest.
 */
using Kite.TestSupport;
using System.Security.Cryptography;
using Kite.Engine.Networking;

namespace Kite.Engine.Tests.Networking;

public sealed class WebRequestStreamingTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    /// <summary>
    /// The first size is 24 buffers of 256 KiB plus 123 bytes, so it cannot end on a full buffer;
    /// the second is exactly 48 buffers of 64 KiB.
    /// </summary>
    [Theory]
    [InlineData(6 * 1024 * 1024 + 123, 256 * 1024)]
    [InlineData(3 * 1024 * 1024, 64 * 1024)]
    public void A_large_body_streams_to_a_file_in_order_with_rising_progress(int size, int bufferSize)
    {
        using var loop = new FrameLoop();
        var path = Path.Combine(loop.Root, "pack.zip");
        var handler = new RecordingHandler(path, loop, bufferSize);
        using var request = WebRequest.Get(server.Url($"/bytes/{size}"), handler);
        var op = request.Send();
        var progress = new List<float>();
        loop.RunUntil(() => op.IsDone, eachFrame: () => progress.Add(request.DownloadProgress));
        // The file has to be flushed and closed before ReadAllBytes below opens it. The using
        // disposes the request again at the end, so a second Dispose must do no harm.
        request.Dispose(); // closes the file

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(size, handler.ContentLength);
        Assert.Equal(size, request.DownloadedBytes);
        Assert.Equal("length", handler.Calls[0]);
        Assert.Equal("complete", handler.Calls[^1]);
        Assert.Equal(1, handler.Calls.Count(c => c == "complete"));
        Assert.Equal(SHA256.HashData(LoopbackServer.PatternBytes(size)), SHA256.HashData(File.ReadAllBytes(path)));
        // The transfer never runs far ahead of the frames, so progress is seen part way, and only rises.
        Assert.Contains(progress, p => p is > 0f and < 1f);
        // Sorting must leave the list as it is; equal neighbours are allowed, since a frame may
        // bring no new data.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void Data_reaches_the_handler_before_the_server_has_sent_the_whole_body()
    {
        // The server holds back the second half until the handler has seen the first: a client that
        // buffered the body before handing it over would wait for ever.
        using var loop = new FrameLoop();
        // The gate belongs to the shared server and may have been opened before, so it is renewed
        // before the request is sent.
        server.ResetGate();
        var handler = new RecordingHandler(Path.Combine(loop.Root, "gated.bin"), loop);
        handler.OnData = () =>
        {
            // Data calls after the first half come here again, and TrySetResult simply returns
            // false then.
            if (handler.Received >= LoopbackServer.GatedHalf) server.Gate.TrySetResult();
        };
        using var request = WebRequest.Get(server.Url("/gated"), handler);
        var op = request.Send();
        loop.RunUntil(() => op.IsDone);

        Assert.Null(request.Error);
        Assert.Equal(2 * LoopbackServer.GatedHalf, handler.Received);
    }

    [Fact]
    public void Every_callback_runs_on_the_main_thread_inside_a_frame()
    {
        using var loop = new FrameLoop();
        var handler = new RecordingHandler(Path.Combine(loop.Root, "body.bin"), loop, 16 * 1024);
        using var request = WebRequest.Get(server.Url("/bytes/500000"), handler);
        // Starts as true so that the test also fails if Completed is never raised.
        var completedOutside = true;
        var op = request.Send();
        op.Completed += _ => completedOutside = !loop.InFrame || Environment.CurrentManagedThreadId != loop.MainThreadId;
        // Between frames nothing moves, however long the transfer has to get ahead.
        Thread.Sleep(200);
        Assert.Empty(handler.Calls);
        Assert.Equal(0, request.ResponseCode);
        loop.RunUntil(() => op.IsDone);

        Assert.True(handler.Calls.Count > 3);
        Assert.False(handler.OutsideFrameOrThread);
        Assert.False(completedOutside);
    }

    [Fact]
    public void A_handler_that_refuses_data_stops_the_transfer()
    {
        using var loop = new FrameLoop();
        // The refusal comes with the piece that brings the total to 200,000 or more. Before it at
        // most 199,999 bytes were in, and it adds at most 65,536, which gives the range checked
        // below.
        var handler = new RecordingHandler(Path.Combine(loop.Root, "refused.bin"), loop, 64 * 1024)
        {
            Continue = received => received < 200_000,
        };
        using var request = WebRequest.Get(server.Url("/bytes/4000000"), handler);
        var op = request.Send();
        loop.RunUntil(() => op.IsDone);
        var callsAtEnd = handler.Calls.Count;
        // Ten more frames must add no call, so the refusal ends delivery for good and not just for
        // one frame.
        for (var i = 0; i < 10; i++) loop.Step();

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("Receive handler stopped the transfer", request.Error);
        Assert.InRange(handler.Received, 200_000, 200_000 + 64 * 1024);
        Assert.DoesNotContain("complete", handler.Calls);
        Assert.Equal(callsAtEnd, handler.Calls.Count);
    }
}
