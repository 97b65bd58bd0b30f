using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Host.Update.CustomDownloader;
using Asset = Kite.Host.Update.CustomDownloader.DownloadSingleFiles.Asset;

namespace Kite.Host.Tests.Update;

public sealed class DownloadSingleFilesTests(ContentServer server) : IClassFixture<ContentServer>
{
    sealed class GroupLog
    {
        public readonly List<float> Progress = [];
        public int Loaded;
        public int Failed;
    }

    static GroupLog Load(List<Asset> group)
    {
        var log = new GroupLog();
        DownloadSingleFiles.Instance.LoadGroup(group, _ => log.Loaded++, _ => log.Failed++, (_, p) => log.Progress.Add(p));
        return log;
    }

    List<Asset> Files(FrameLoop loop, string prefix, int count, params int[] missing) =>
        Enumerable.Range(0, count).Select(i =>
        {
            var name = $"{prefix}/file{i}.png";
            var url = missing.Contains(i) ? server.Url("/f/" + name) : server.Put(name, ContentServer.Pattern(3000 + i, seed: i));
            return new Asset(url, Path.Combine(loop.Persistent, prefix, $"file{i}.png"));
        }).ToList();

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(5, 5)]
    [InlineData(25, 10)]
    public void The_transfer_limit_from_a_template_is_clamped(int configured, int used)
    {
        using var loop = new FrameLoop();
        var go = new GameObject("template");
        go.SetActive(false);
        var scheduler = go.AddComponent<DownloadSingleFiles>();
        scheduler.maxLoadingCount = configured;
        go.SetActive(true);

        Assert.Equal(used, scheduler.maxLoadingCount);
        Assert.Equal("[DownloadManager]", go.Name);
    }

    [Fact]
    public void One_scheduler_per_app_a_second_destroys_itself()
    {
        using var loop = new FrameLoop();
        Assert.False(DownloadSingleFiles.IsInited());
        var first = DownloadSingleFiles.Instance;
        Assert.True(DownloadSingleFiles.IsInited());
        var second = new GameObject("other").AddComponent<DownloadSingleFiles>();
        loop.Step();

        Assert.Same(first, DownloadSingleFiles.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Equal("[DownloadManager]", first.GameObject.Name);
    }

    [Fact]
    public void A_group_of_four_reports_quarters_then_loaded_once_and_writes_every_file()
    {
        using var loop = new FrameLoop();
        using var capture = Log.Capture();
        var group = Files(loop, "four", 4);
        var log = Load(group);
        loop.RunUntil(() => log.Loaded > 0);
        loop.Steps(5);

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], log.Progress);
        Assert.Equal(1, log.Loaded);
        Assert.Equal(0, log.Failed);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(ContentServer.Pattern(3000 + i, seed: i), File.ReadAllBytes(group[i].LocalFile));
            Assert.True(capture.Contains("DownloadSingleFiles>> start load:" + group[i].LocalFile));
            Assert.True(capture.Contains("DownloadSingleFiles>> success:" + group[i].LocalFile));
        }
        Assert.Empty(DownloadSingleFiles.Instance.currItems);
        Assert.Equal(0, DownloadSingleFiles.Instance.Transform.ChildCount);
    }

    [Fact]
    public void A_failing_file_reports_the_group_failed_once_and_never_loaded()
    {
        using var loop = new FrameLoop();
        using var capture = Log.Capture();
        var group = Files(loop, "onefails", 4, missing: [0]);
        var log = Load(group);
        loop.RunUntil(() => File.Exists(group[3].LocalFile) && log.Failed > 0);
        loop.Steps(10);

        Assert.Equal(1, log.Failed);
        Assert.Equal(0, log.Loaded);
        Assert.Equal(3, log.Progress.Count);
        Assert.False(File.Exists(group[0].LocalFile));
        Assert.True(capture.Contains(LogLevel.Error, "DownloadSingleFiles>> error:" + group[0].LocalFile));
        // The failed item keeps its slot until the group is disposed.
        Assert.Single(DownloadSingleFiles.Instance.currItems);
        Assert.False(DownloadSingleFiles.Instance.currItems[0].isComplete);
    }

    [Fact]
    public void Two_failures_report_once()
    {
        using var loop = new FrameLoop();
        var group = Files(loop, "twofail", 3, missing: [0, 2]);
        var log = Load(group);
        loop.RunUntil(() => DownloadSingleFiles.Instance.currItems.Count(i => !i.isComplete) == 2 && File.Exists(group[1].LocalFile));
        loop.Steps(10);

        Assert.Equal(1, log.Failed);
        Assert.Equal(0, log.Loaded);
    }

    [Fact]
    public void A_file_already_in_place_is_kept_and_counts_as_done()
    {
        using var loop = new FrameLoop();
        var group = Files(loop, "existing", 2);
        Directory.CreateDirectory(Path.GetDirectoryName(group[0].LocalFile)!);
        File.WriteAllText(group[0].LocalFile, "mine");
        var log = Load(group);
        loop.RunUntil(() => log.Loaded > 0);

        Assert.Equal("mine", File.ReadAllText(group[0].LocalFile));
        Assert.Equal([0.5f, 1f], log.Progress);
    }

    [Fact]
    public void No_more_transfers_run_than_the_limit_and_one_starts_per_frame()
    {
        using var loop = new FrameLoop();
        server.ResetHold();
        var scheduler = DownloadSingleFiles.Instance;
        scheduler.maxLoadingCount = 3;
        var group = Enumerable.Range(0, 7)
            .Select(i => new Asset(server.Url($"/hold/h{i}"), Path.Combine(loop.Persistent, "held", $"h{i}.txt"))).ToList();
        var log = Load(group);
        var counts = new List<int>();
        for (var i = 0; i < 30; i++)
        {
            loop.Step();
            counts.Add(scheduler.currItems.Count);
        }
        loop.RunUntil(() => server.Holding == 3);
        Assert.Equal([1, 2, 3], counts.Take(3));
        Assert.All(counts, c => Assert.InRange(c, 0, 3));
        Assert.Equal(3, scheduler.Transform.ChildCount);
        Assert.Equal(7 - 3, scheduler.allAssets.Count);

        server.ReleaseHold();
        loop.RunUntil(() => log.Loaded > 0);
        Assert.Equal(3, server.MaxHolding);
        Assert.Equal("held h6", File.ReadAllText(group[6].LocalFile));
    }

    [Fact]
    public void Stopping_an_asset_ends_its_transfer_and_unqueues_its_copies()
    {
        using var loop = new FrameLoop();
        server.ResetHold();
        var scheduler = DownloadSingleFiles.Instance;
        scheduler.maxLoadingCount = 1;
        var held = new Asset(server.Url("/hold/stop"), Path.Combine(loop.Persistent, "stop.txt"));
        var other = new Asset(server.Put("stop/other.txt", "other"u8.ToArray()), Path.Combine(loop.Persistent, "other.txt"));
        var cancelledBefore = Volatile.Read(ref server.HoldCancelled);
        scheduler.LoadAsset(held);
        scheduler.LoadAsset(held);
        scheduler.LoadAsset(other);
        loop.RunUntil(() => server.Holding == 1);

        scheduler.StopLoadAsset(held);
        Assert.Empty(scheduler.currItems);
        Assert.Equal([other], scheduler.allAssets);
        loop.RunUntil(() => File.Exists(other.LocalFile) && Volatile.Read(ref server.HoldCancelled) > cancelledBefore);
        Assert.False(File.Exists(held.LocalFile));
    }

    [Fact]
    public void After_dispose_all_nothing_runs_and_a_new_group_still_loads()
    {
        using var loop = new FrameLoop();
        server.ResetHold();
        var scheduler = DownloadSingleFiles.Instance;
        var first = Enumerable.Range(0, 4)
            .Select(i => new Asset(server.Url($"/hold/d{i}"), Path.Combine(loop.Persistent, "d", $"d{i}.txt"))).ToList();
        Load(first);
        loop.RunUntil(() => server.Holding >= 2);

        scheduler.DisposeAll();
        Assert.Empty(scheduler.currItems);
        Assert.Empty(scheduler.allAssets);
        Assert.Equal(0, scheduler.Transform.ChildCount);
        loop.RunUntil(() => server.Holding == 0);

        var log = Load(Files(loop, "again", 2));
        loop.RunUntil(() => log.Loaded > 0);
        Assert.All(first, a => Assert.False(File.Exists(a.LocalFile)));
    }

    [Fact]
    public void An_empty_group_is_loaded_at_once()
    {
        using var loop = new FrameLoop();
        var log = Load([]);
        Assert.Equal(1, log.Loaded);
        Assert.Empty(log.Progress);
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    public void A_local_path_outside_the_data_directory_is_refused(string relative)
    {
        using var loop = new FrameLoop();
        var url = server.Put("escape/x.txt", "x"u8.ToArray());
        var local = Path.Combine(loop.Persistent, relative);
        var log = Load([new Asset(url, local)]);
        loop.RunUntil(() => log.Failed > 0);

        Assert.False(File.Exists(Path.GetFullPath(local)));
        Assert.Equal(0, log.Loaded);
    }

    [Fact]
    public void A_transfer_cut_short_leaves_no_file_whole_or_half()
    {
        using var loop = new FrameLoop();
        var local = Path.Combine(loop.Persistent, "cut", "file.bin");
        var log = Load([new Asset(server.CutShortUrl, local)]);
        loop.RunUntil(() => log.Failed > 0);

        Assert.False(Directory.Exists(Path.GetDirectoryName(local)) && Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(local)!).Any());
    }

    [Fact]
    public void A_file_that_cannot_be_written_fails_that_file()
    {
        using var loop = new FrameLoop();
        File.WriteAllText(Path.Combine(loop.Persistent, "blocker"), "a file where a directory should be");
        var url = server.Put("blocked/x.png", "x"u8.ToArray());
        var group = new List<Asset> { new(url, Path.Combine(loop.Persistent, "blocker", "x.png")) };
        var log = Load(group);
        loop.RunUntil(() => log.Failed > 0);

        Assert.Equal(0, log.Loaded);
        Assert.False(DownloadSingleFiles.Instance.currItems[0].isComplete);
    }
}
