/*
 * Checks that the byte ranges of a split download cover the file, that the blocks arrive as one
 * whole file and that a failed request leaves nothing behind. Split is tested alone; the other
 * tests start a request and step a FrameLoop until KeepWaiting turns false, then look at the error
 * flag and the disk. The content server is shared by the whole class, so file names must not clash
 * between cases.
 */
using Kite.Engine.Logging;
using Kite.Host.Update.CustomDownloader;

namespace Kite.Host.Tests.Update;

public sealed class MultiWebrequestTests(ContentServer server) : IClassFixture<ContentServer>
{
    /// <summary>
    /// With 3 bytes and 7 blocks, the checks below leave room for 3 blocks at most, as each must
    /// hold at least one byte and both bounds are inclusive.
    /// </summary>
    [Theory]
    [InlineData(10, 1)]
    [InlineData(10, 3)]
    [InlineData(3, 7)]
    [InlineData(1_000_003, 4)]
    public void Blocks_cover_every_byte_once_in_order(long total, int blocks)
    {
        var split = MultiWebrequest.Split(total, blocks);
        Assert.Equal(0, split[0].First);
        Assert.Equal(total - 1, split[^1].Last);
        for (var i = 1; i < split.Length; i++) Assert.Equal(split[i - 1].Last + 1, split[i].First);
        Assert.All(split, b => Assert.True(b.Last >= b.First));
        Assert.Empty(MultiWebrequest.Split(0, 4));
    }

    [Theory]
    [InlineData(1, 1_000_003)]
    [InlineData(3, 1_000_003)]
    [InlineData(7, 2_500_001)]
    public void A_file_fetched_in_ranged_blocks_arrives_whole(int blocks, int size)
    {
        using var loop = new FrameLoop();
        var name = $"multi/{blocks}-{size}.zip";
        var body = ContentServer.Pattern(size, seed: blocks);
        server.Files[name] = body;
        var target = Path.Combine(loop.Persistent, "multi.zip");
        var progress = new List<float>();
        using var request = new MultiWebrequest(server.Url("/ranged/" + name), target, size, blocks) { OnProgress = progress.Add };
        loop.RunUntil(() => !request.KeepWaiting);

        Assert.False(request.IsError);
        Assert.Equal(body, File.ReadAllBytes(target));
        // Equal to its own sorted copy, so progress never went back.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
        // Blocks may be requested in any order, hence the sorting on both sides; equality also
        // rules out a repeated or missing range. One block of 1,000,003 bytes still sends
        // bytes=0-1000002.
        var ranges = server.RangesSeen.Where(r => r.Name == name).Select(r => r.Range).Order().ToArray();
        var expected = MultiWebrequest.Split(size, blocks).Select(b => $"bytes={b.First}-{b.Last}").Order().ToArray();
        Assert.Equal(expected, ranges);
    }

    [Theory]
    [InlineData("ignores-ranges", 4, "MultiWebRequest:200")]
    [InlineData("missing", 2, "MultiWebRequest:404")]
    public void A_server_that_answers_blocks_wrongly_fails_and_leaves_no_file(string kind, int blocks, string logged)
    {
        using var loop = new FrameLoop();
        using var log = Log.Capture();
        var body = ContentServer.Pattern(400_000);
        var url = kind == "missing" ? server.Url("/f/multi/absent.zip") : server.Put("multi/plain.zip", body);
        var target = Path.Combine(loop.Persistent, "bad.zip");
        using (var request = new MultiWebrequest(url, target, body.Length, blocks))
        {
            loop.RunUntil(() => !request.KeepWaiting);
            Assert.True(request.IsError);
        }

        Assert.True(log.Contains(LogLevel.Error, logged));
        // The wildcard also catches partial files named after the target.
        Assert.Empty(Directory.GetFiles(loop.Persistent, "bad*"));
    }

    /// <summary>
    /// A single block spans the whole file, so a full answer holds just the bytes asked for, unlike
    /// in the four-block case above.
    /// </summary>
    [Fact]
    public void One_block_from_a_server_that_ignores_ranges_is_still_right()
    {
        using var loop = new FrameLoop();
        var body = ContentServer.Pattern(300_000, seed: 9);
        var url = server.Put("multi/one.zip", body);
        var target = Path.Combine(loop.Persistent, "one.zip");
        using var request = new MultiWebrequest(url, target, body.Length, 1);
        loop.RunUntil(() => !request.KeepWaiting);

        Assert.False(request.IsError);
        Assert.Equal(body, File.ReadAllBytes(target));
    }
}
