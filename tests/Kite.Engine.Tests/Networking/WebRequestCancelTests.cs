/*
 * Checks the ways a web request can end early: time-outs, stalls, a full memory buffer, Abort,
 * Dispose and the loss of the runtime. A test sends a request to the shared LoopbackServer, drives
 * frames with FrameLoop until the operation is done, then reads the result and error text.
 * Cancellation is checked from both sides, since the server counts "/slow" requests that arrive
 * and those whose client leaves. The last test covers waiting for a request in a coroutine.
 */
using Kite.TestSupport;
using System.Collections;
using Kite.Engine.Core;
using Kite.Engine.Networking;

namespace Kite.Engine.Tests.Networking;

public sealed class WebRequestCancelTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    [Fact]
    public void A_time_out_ends_a_silent_request()
    {
        using var loop = new FrameLoop();
        using var request = WebRequest.Get(server.Url("/slow"));
        // "/slow" sends nothing for 60 seconds, so the request's own limit has to end it first.
        request.Timeout = 1;
        var op = request.Send();
        loop.RunUntil(() => op.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Theory]
    [InlineData("/slow")] // the server never answers
    [InlineData("/trickle")] // it answers, one byte at a time
    public void A_stall_time_out_ends_a_request_whose_data_stops_or_trickles(string path)
    {
        using var loop = new FrameLoop();
        using var request = WebRequest.Get(server.Url(path));
        request.StallTimeout = 0.4;
        // "/trickle" sends one byte per 50 ms. Taking 0.4 as seconds, that is about 8 bytes in the
        // window, far below 64, so bytes that do arrive must not count as progress.
        request.StallBytes = 64;
        var op = request.Send();
        loop.RunUntil(() => op.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request stalled", request.Error);
    }

    [Fact]
    public void A_stall_time_out_lets_a_body_that_keeps_coming_finish()
    {
        using var loop = new FrameLoop();
        using var request = WebRequest.Get(server.Url("/bytes/3000000"));
        request.StallTimeout = 0.2;
        // One byte is enough to count as progress here, so a transfer that keeps moving must not
        // be cut off, even if the whole of it takes longer than the stall window.
        request.StallBytes = 1;
        var op = request.Send();
        loop.RunUntil(() => op.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(3_000_000, request.Buffer!.Data.Length);
    }

    /// <summary>
    /// The limit is inclusive: a body of exactly 100,000 bytes fits, and one byte more fails.
    /// </summary>
    [Theory]
    [InlineData(100_000, 100_000, true)]
    [InlineData(100_001, 100_000, false)]
    [InlineData(5_000_000, 100_000, false)]
    public void A_memory_body_stops_at_its_limit(int bodyBytes, int limit, bool fits)
    {
        using var loop = new FrameLoop();
        var handler = new BufferHandler(limit);
        using var request = WebRequest.Get(server.Url("/bytes/" + bodyBytes), handler);
        var op = request.Send();
        loop.RunUntil(() => op.IsDone);

        Assert.Equal(fits ? WebRequestResult.Success : WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(!fits, handler.LimitExceeded);
        // Holds for the failing rows too: whatever was kept before the stop may not go over the
        // limit.
        Assert.True(handler.Data.Length <= limit);
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_closes_the_connection()
    {
        using var loop = new FrameLoop();
        // The fixture is shared by the tests of this class, so the counters may not start at zero
        // and only a rise above these values counts.
        var cancelledBefore = Volatile.Read(ref server.SlowCancelled);
        var arrivedBefore = Volatile.Read(ref server.SlowArrived);
        using var request = WebRequest.Get(server.Url("/slow"));
        var op = request.Send();
        // The abort has to hit a request the server already holds; aborted earlier, it might never
        // reach "/slow" and the cancel counter would not move.
        loop.RunUntil(() => Volatile.Read(ref server.SlowArrived) > arrivedBefore);

        request.Abort();
        // No frame runs between Abort and this check, so the operation must be done when Abort
        // returns.
        Assert.True(op.IsDone);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        loop.RunUntil(() => Volatile.Read(ref server.SlowCancelled) > cancelledBefore);
        // Checked again after more frames, because the late end of the connection must not replace
        // the abort's error.
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Abort_from_inside_a_data_callback_delivers_nothing_more()
    {
        using var loop = new FrameLoop();
        // Declared ahead of the handler because the OnData callback captures it; it is assigned
        // before Send, so it is set by the time data arrives.
        WebRequest? request = null;
        var handler = new RecordingHandler(Path.Combine(loop.Root, "part.bin"), loop, 32 * 1024);
        handler.OnData = () => request!.Abort();
        request = WebRequest.Get(server.Url("/bytes/2000000"), handler);
        using (request)
        {
            var op = request.Send();
            loop.RunUntil(() => op.IsDone);
            // Gives data that was already on its way ten more frames in which to show up wrongly.
            for (var i = 0; i < 10; i++) loop.Step();

            Assert.Equal("Request aborted", request.Error);
            Assert.Equal(1, handler.Calls.Count(c => c == "data"));
            Assert.DoesNotContain("complete", handler.Calls);
        }
    }

    [Fact]
    public void Disposing_a_running_request_aborts_it_and_releases_the_handler()
    {
        using var loop = new FrameLoop();
        var path = Path.Combine(loop.Root, "held.bin");
        var handler = new RecordingHandler(path, loop);
        var request = WebRequest.Get(server.Url("/slow"), handler);
        var op = request.Send();
        request.Dispose();

        Assert.True(op.IsDone);
        Assert.Equal("Request aborted", request.Error);
        Assert.True(handler.IsDisposed);
        // Windows refuses to delete a file while this kind of stream is open, but Unix allows it,
        // so there the IsDisposed check above carries the proof.
        File.Delete(path); // the handler's file is closed
        Assert.Throws<ObjectDisposedException>(() => request.Send());
    }

    [Fact]
    public void A_runtime_that_goes_away_ends_its_transfers()
    {
        var cancelledBefore = Volatile.Read(ref server.SlowCancelled);
        var arrivedBefore = Volatile.Read(ref server.SlowArrived);
        // Has no using, because disposing the loop in the middle of the transfer is the step under
        // test.
        var loop = new FrameLoop();
        var request = WebRequest.Get(server.Url("/slow"));
        request.Send();
        loop.RunUntil(() => Volatile.Read(ref server.SlowArrived) > arrivedBefore);
        loop.Dispose();

        // With the loop gone no frames can be run, so the test polls the clock. Its 30 seconds are
        // shorter than the 60 of "/slow", and a delay that runs out does not raise SlowCancelled.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Volatile.Read(ref server.SlowCancelled) == cancelledBefore && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(Volatile.Read(ref server.SlowCancelled) > cancelledBefore, "the server still holds the connection");
    }

    [Fact]
    public void A_coroutine_waits_for_a_request_and_resumes_when_it_is_done()
    {
        using var loop = new FrameLoop();
        var host = new GameObject("fetcher").AddComponent<Fetcher>();
        host.Url = server.Url("/status/200");
        host.StartCoroutine(host.Fetch());
        loop.RunUntil(() => host.Text is not null);

        Assert.Equal("status 200", host.Text);
        Assert.True(host.DoneWhenResumed);
    }

    public sealed class Fetcher : Behaviour
    {
        public string Url = "";
        public string? Text;
        public bool DoneWhenResumed;

        public IEnumerator Fetch()
        {
            using var request = WebRequest.Get(Url);
            yield return request.Send();
            DoneWhenResumed = request.IsDone;
            // Set last, because the test stops stepping once Text is not null and then reads
            // DoneWhenResumed. The using disposes the request after this line, so the text must be
            // taken here.
            Text = request.Buffer!.Text;
        }
    }
}
