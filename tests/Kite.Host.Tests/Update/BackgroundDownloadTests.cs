/*
 * These tests run the background downloader against a local server holding published packs, and
 * check what it reports, records and leaves on disk. StartAsync supplies a scenario and a recorder
 * of background callbacks; a test then publishes packs, sets faults, queues packs and steps the
 * host until an outcome or a stage is reached. Held transfers and large archives stop the work at
 * a known point, so that a cancel or a foreground operation lands in the middle of it. Foreground
 * callbacks are collected apart from background ones, which lets a test show that neither side
 * hears the other's. The last test checks by itself the handshake that clears up a discarded
 * extraction.
 */
using System.Globalization;
using Kite.Host.Update;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Tests.Update;

/// <summary>
/// The background downloader of sub-app packs against a published tree: its queue, its cancellation, its own
/// callbacks and records, and how it gives way to the foreground updater working on the same pack.
/// </summary>
public sealed class BackgroundDownloadTests
{
    /// <summary>The background callbacks, written as "complete:ch_002" / "fail:ch_002", and the progress seen.</summary>
    sealed class BackgroundCalls
    {
        /// <summary>
        /// Takes over the updater's three background callbacks. A test that later assigns its own
        /// BGDOnComplete or BGDOnFail replaces the recording, so its handler must add to Outcomes
        /// itself.
        /// </summary>
        public BackgroundCalls(AppUpdateAndDownloader updater)
        {
            updater.BGDOnComplete = a => Outcomes.Add("complete:" + a);
            updater.BGDOnFail = a => Outcomes.Add("fail:" + a);
            updater.BGDOnProgress = (a, p) => Progress.Add((a, p));
        }

        public List<string> Outcomes { get; } = [];
        /// <summary>
        /// Keeps the pack's name with each value, so progress can be checked per pack when several
        /// are installed in turn.
        /// </summary>
        public List<(string App, float P)> Progress { get; } = [];
    }

    /// <summary>
    /// The zero retry delay spares the tests the wait between mirror probes. One working mirror,
    /// m1, is set; a test about mirrors calls SetConfigUrl again, which replaces the list. The
    /// caller must dispose the returned scenario.
    /// </summary>
    static async Task<(UpdateScenario S, BackgroundCalls Bg)> StartAsync()
    {
        var s = await UpdateScenario.StartAsync();
        s.Rig.Updater.probeRetryDelay = 0;
        s.Rig.Updater.SetConfigUrl([new ConfigUrls { url = s.Server.Mirror("m1") }]);
        return (s, new BackgroundCalls(s.Rig.Updater));
    }

    /// <summary>
    /// Leaves out the small .zip.txt files used to probe a mirror. A plain search for "ch_002.zip"
    /// would match "ch_002.zip.txt" too and count a probe as a transfer.
    /// </summary>
    static List<string> ArchiveRequests(UpdateScenario s, string archive) =>
        s.Server.RequestsFor(archive).Where(r => !r.Contains(".zip.txt", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Time records are stored as text; parsing with the invariant culture keeps the machine's
    /// locale out of it.
    /// </summary>
    static long Ms(string text) => long.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the time in the same textual form as the records, so that before and after can bracket
    /// them.
    /// </summary>
    static long Now() => Ms(Util.GetTimeString());

    /// <summary>Nothing of the pack is left but what an earlier complete install put there.</summary>
    static void AssertNoPartialFiles(string p) =>
        Assert.DoesNotContain(Directory.EnumerateFiles(p, "*", SearchOption.AllDirectories),
            f => f.EndsWith(".part", StringComparison.Ordinal) || f.EndsWith(".unzip", StringComparison.Ordinal));

    [Fact]
    public async Task Packs_are_installed_one_at_a_time_in_queue_order_and_a_duplicate_is_ignored()
    {
        var (s, bg) = await StartAsync();
        await using var _ = s;
        // Maps each pack to the index that Publish returns, which the file comparison below checks
        // the install against.
        var indexes = new[] { "ch_001", "ch_002", "ch_003" }.ToDictionary(a => a, a => s.Publish(a, 7));
        // The first mirror is down: the background probe passes over it, as the foreground one does.
        s.Server.DownMirrors["m0"] = 500;
        s.Rig.Updater.SetConfigUrl([new ConfigUrls { url = s.Server.Mirror("m0") }, new ConfigUrls { url = s.Server.Mirror("m1") }]);
        var before = Now();

        // The third request names ch_002 again with version 9 and is refused: a pack counts as a
        // duplicate by its name, whatever the version. No frame has run yet, so the first pack
        // becomes Current within the call itself.
        var queued = new[] { ("ch_002", 7), ("ch_001", 7), ("ch_002", 9), ("ch_003", 7) }
            .Select(q => s.Rig.Updater.BGDDownloadSonApp(new SubAppConfig { ProjectName = q.Item1, Version = q.Item2 })).ToList();
        Assert.Equal([true, true, false, true], queued);
        Assert.Equal("ch_002", s.Rig.Updater.Background.Current);
        Assert.False(s.Rig.Updater.BGDDownloadSonApp("ch_002", 7), "the pack being installed is not queued again");
        Assert.Equal(["ch_001", "ch_003"], s.Rig.Updater.Background.Queued);
        s.Rig.RunUntil(() => bg.Outcomes.Count == 3);
        var after = Now();

        Assert.Equal(["complete:ch_002", "complete:ch_001", "complete:ch_003"], bg.Outcomes);
        // One pack at a time: the server saw every request of one pack before the first of the next.
        var order = s.Server.Requests.Select(r => r.Contains("ch_001") ? "ch_001" : r.Contains("ch_002") ? "ch_002" : "ch_003")
            .Aggregate(new List<string>(), (runs, app) =>
            {
                // Collapses neighbouring repeats, so the requests 2, 2, 1, 3 become 2, 1, 3.
                // Interleaved packs would show as extra entries, for example 2, 1, 2, 3.
                if (runs.Count == 0 || runs[^1] != app) runs.Add(app);
                return runs;
            });
        Assert.Equal(["ch_002", "ch_001", "ch_003"], order);
        // The refused duplicate must not have changed the version of the running install either.
        Assert.Empty(s.Server.RequestsFor("/9/"));
        Assert.NotEmpty(s.Server.RequestsFor("m0/"));
        // The dead mirror was only probed; no index or archive was asked of it.
        Assert.All(s.Server.RequestsFor("m0/"), r => Assert.Contains(".zip.txt", r, StringComparison.Ordinal));
        foreach (var (app, index) in indexes)
        {
            Assert.True(s.Rig.Updater.IsAppIsInstalled(app));
            Assert.Empty(PackSource.Mismatches(s.Rig.P, index));
            Assert.Equal(File.ReadAllText(s.ServerFile(7, app + ".txt")), s.LocalIndex(app));
            // The times must nest as before <= start <= done <= after for every pack.
            var start = Ms(s.Rig.Record(BackgroundDownloader.StartKey(app)));
            var done = Ms(s.Rig.Record(BackgroundDownloader.TimeKey(app)));
            Assert.InRange(start, before, done);
            Assert.InRange(done, start, after);
            Assert.Equal("7", s.Rig.Record(BackgroundDownloader.VersionKey(app)));
        }
        Assert.Equal("bgd_ch_002_time", BackgroundDownloader.TimeKey("ch_002"));
        // Progress belongs to the pack being installed and ends at the last archive's share, as in the foreground.
        foreach (var app in indexes.Keys)
        {
            var progress = bg.Progress.Where(p => p.App == app).Select(p => p.P).ToList();
            // Equal to its own sorted copy means that the progress never steps back.
            Assert.Equal(progress.Order(), progress);
            Assert.Equal(0.9f, progress[^1]);
        }
        Assert.Empty(s.Rig.Calls); // the foreground callbacks never hear of it
        Assert.Equal("", s.Rig.Record("mainapptxt")); // nor do the launch records
        // Archives are removed once unpacked, so none may remain after the last pack.
        Assert.Empty(Directory.EnumerateFiles(s.Rig.P, "ch_00*.zip"));
    }

    /// <summary>
    /// Names are checked strictly: empty text, different casing and anything with path parts are
    /// turned down. The null row passes no config object at all, rather than one without a name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("CH_002")]
    [InlineData("../ch_002")]
    [InlineData("ch_002/../../x")]
    public async Task A_request_for_something_that_is_not_a_pack_is_refused(string? app)
    {
        var (s, bg) = await StartAsync();
        await using var _ = s;
        s.Publish("ch_002", 7);

        Assert.False(s.Rig.Updater.BGDDownloadSonApp(app is null ? null : new SubAppConfig { ProjectName = app, Version = 7 }));
        // A wrongly accepted request would start working within these frames and show up as a
        // server request or an outcome.
        s.Rig.Host.Frames(10);

        Assert.Null(s.Rig.Updater.Background.Current);
        Assert.Empty(s.Rig.Updater.Background.Queued);
        Assert.Empty(s.Server.Requests);
        Assert.Empty(bg.Outcomes);
    }

    /// <summary>
    /// The outcome depends on how far the install got. During the transfer version 7 is still
    /// untouched and must survive; once unpacking has begun the old files are partly replaced, so
    /// the whole pack has to go.
    /// </summary>
    [Theory]
    [InlineData("transfer")]
    [InlineData("unpack")]
    public async Task A_cancel_leaves_the_pack_installed_as_before_or_not_at_all_and_clears_the_queue(string stage)
    {
        var (s, bg) = await StartAsync();
        await using var _ = s;
        var v1 = s.Publish("ch_002", 7, salt: "v1");
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));
        var v1Index = s.LocalIndex("ch_002");
        // The 8 MiB file makes the third archive slow to unpack, which gives the cancel time to
        // land while the worker is busy.
        var v2 = s.Publish("ch_002", 8, salt: "v2", bigFileBytes: stage == "unpack" ? 8 * 1024 * 1024 : 0);
        s.Rig.Calls.Clear();
        // A held archive keeps the transfer open for as long as the test needs. The key has no
        // mirror in it, unlike the keys of MirrorFaults.
        if (stage == "transfer") s.Server.Faults["android/test/8/ch_002raw.zip"] = Fault.Held;
        var p = s.Rig.P;

        s.Rig.Updater.BGDDownloadSonApp("ch_002", 8);
        s.Rig.Updater.BGDDownloadSonApp("ch_003", 8);
        // In the unpack stage ch_002.txt is present from version 7, so its absence shows that the
        // install has begun replacing files. Without that half the wait would end at once, since
        // no ch_002.zip exists before the download.
        if (stage == "transfer")
            s.Rig.RunUntil(() => ArchiveRequests(s, "ch_002raw.zip").Count > 0);
        else // the first two archives are unpacked and gone, the big third one is being unpacked
            s.Rig.RunUntil(() => !File.Exists(Path.Combine(p, "ch_002.txt")) && !File.Exists(Path.Combine(p, "ch_002.zip")));
        s.Rig.Updater.BGDCancelDownload();
        // Cancelling returns before the files are cleared, so the disk may only be checked once
        // IsClearing has dropped.
        s.Rig.RunUntil(() => !s.Rig.Updater.Background.IsClearing);
        s.Rig.Host.Frames(5);

        // A cancel is silent: it raises neither the complete nor the fail callback.
        Assert.Empty(bg.Outcomes);
        Assert.Empty(s.Rig.Calls);
        Assert.Null(s.Rig.Updater.Background.Current);
        Assert.Empty(s.Rig.Updater.Background.Queued);
        Assert.Empty(s.Server.RequestsFor("ch_003"));
        // Version 7 was installed by the foreground, which writes no background record, so a value
        // here could only come from the cancelled install.
        Assert.Equal("", s.Rig.Record(BackgroundDownloader.TimeKey("ch_002")));
        AssertNoPartialFiles(p);
        if (stage == "transfer")
        {
            Assert.Equal(v1Index, s.LocalIndex("ch_002"));
            Assert.Empty(PackSource.Mismatches(p, v1));
        }
        else
        {
            Assert.False(s.Rig.Updater.IsAppIsInstalled("ch_002"));
            Assert.Empty(Directory.EnumerateFileSystemEntries(p, "ch_002*"));
        }

        // The same pack can be queued again after a cancel and installs in full, so the cancel
        // leaves nothing behind that blocks it.
        s.Server.Faults.Clear();
        Assert.True(s.Rig.Updater.BGDDownloadSonApp("ch_002", 8));
        s.Rig.RunUntil(() => bg.Outcomes.Count == 1);
        Assert.Equal(["complete:ch_002"], bg.Outcomes);
        Assert.Empty(PackSource.Mismatches(p, v2));
        Assert.Equal(File.ReadAllText(s.ServerFile(8, "ch_002.txt")), s.LocalIndex("ch_002"));
    }

    [Fact]
    public async Task Foreground_and_background_work_side_by_side_each_with_its_own_callbacks()
    {
        var (s, bg) = await StartAsync();
        await using var _ = s;
        var main = s.Publish("mainapp", 12);
        var ch2 = s.Publish("ch_002", 7);
        var ch3 = s.Publish("ch_003", 7);
        // Keeps the background busy while the foreground does its work.
        s.Server.Faults["android/test/7/ch_003raw.zip"] = Fault.Held;

        // The background is parked on ch_003 first; only then does the foreground install mainapp
        // and ch_002 from start to end.
        Assert.True(s.Rig.Updater.BGDDownloadSonApp("ch_003", 7));
        s.Rig.RunUntil(() => ArchiveRequests(s, "ch_003raw.zip").Count > 0);
        Assert.Equal(["complete:mainapp"], s.Update());
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));
        s.Rig.Updater.CancelDownload(); // the foreground's cancel is its own
        // The foreground's cancel leaves the background's current pack in place, and no outcome
        // has been reported yet.
        Assert.Equal("ch_003", s.Rig.Updater.Background.Current);
        Assert.Empty(bg.Outcomes);
        // Emptied so that the later check sees only foreground calls made while the background
        // finishes.
        s.Rig.Calls.Clear();
        s.Server.ReleaseHeld();
        s.Rig.RunUntil(() => bg.Outcomes.Count == 1);

        Assert.Equal(["complete:ch_003"], bg.Outcomes);
        Assert.Empty(s.Rig.Calls);
        Assert.All(bg.Progress, p => Assert.Equal("ch_003", p.App));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, main));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, ch2));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, ch3));
        Assert.Equal("success", s.Rig.Record("mainapptxt"));
        // Background records are written for packs the background installed, so ch_002, which came
        // through the foreground, has none.
        Assert.Equal("", s.Rig.Record(BackgroundDownloader.TimeKey("ch_002")));
        Assert.NotEqual("", s.Rig.Record(BackgroundDownloader.TimeKey("ch_003")));
    }

    /// <summary>
    /// Each row starts a foreground operation while the background is transferring or unpacking the
    /// same pack. The background must report a failure, clear up what it had and continue with
    /// ch_003, while the foreground ends as if it had been alone.
    /// </summary>
    [Theory]
    [InlineData("transfer", "DownloadSonApp")]
    [InlineData("unpack", "DownloadSonApp")]
    [InlineData("transfer", "UpdateGame")]
    [InlineData("unpack", "UpdateGame")]
    [InlineData("unpack", "DeleteApp")]
    public async Task The_background_gives_way_to_a_foreground_operation_on_the_same_pack(string stage, string foreground)
    {
        var (s, bg) = await StartAsync();
        await using var _ = s;
        s.Publish("ch_002", 7, salt: "v1");
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));
        var v2 = s.Publish("ch_002", 8, salt: "v2", bigFileBytes: stage == "unpack" ? 8 * 1024 * 1024 : 0);
        s.Publish("ch_003", 8);
        if (stage == "transfer") s.Server.Faults["android/test/8/ch_002raw.zip"] = Fault.Held;
        var p = s.Rig.P;
        s.Rig.Calls.Clear();

        s.Rig.Updater.BGDDownloadSonApp("ch_002", 8);
        s.Rig.Updater.BGDDownloadSonApp("ch_003", 8);
        if (stage == "transfer")
            s.Rig.RunUntil(() => ArchiveRequests(s, "ch_002raw.zip").Count > 0);
        else
            s.Rig.RunUntil(() => !File.Exists(Path.Combine(p, "ch_002.txt")) && !File.Exists(Path.Combine(p, "ch_002.zip")));
        // The fault would also hold the foreground's own request for this archive, so it is lifted
        // before that operation starts.
        s.Server.Faults.Clear();
        switch (foreground)
        {
            case "DownloadSonApp": s.Rig.Updater.DownloadSonApp("ch_002", 8); break;
            case "UpdateGame": s.Rig.Updater.UpdateGame("ch_002", 8); break;
            default: s.Rig.Updater.DeleteApp("ch_002"); break;
        }
        // No frame runs between the foreground call and this check, so the failure must be
        // reported from within that call.
        Assert.Equal(["fail:ch_002"], bg.Outcomes);
        // DeleteApp reports no end through the callbacks, so for it the wait relies on the
        // background alone: two outcomes and no clearing left.
        s.Rig.RunUntil(() => bg.Outcomes.Count == 2 && (foreground == "DeleteApp" || s.Rig.Ended) && !s.Rig.Updater.Background.IsClearing);
        s.Rig.Host.Frames(5);

        Assert.Equal(["fail:ch_002", "complete:ch_003"], bg.Outcomes); // the rest of the queue goes on
        Assert.DoesNotContain(bg.Outcomes, o => o.StartsWith("complete:ch_002", StringComparison.Ordinal));
        AssertNoPartialFiles(p);
        if (foreground == "DeleteApp")
        {
            Assert.Empty(s.Rig.Calls);
            Assert.False(s.Rig.Updater.IsAppIsInstalled("ch_002"));
            Assert.Empty(Directory.EnumerateFileSystemEntries(p, "ch_002*"));
        }
        else
        {
            // Version 8 must be complete although the background had already worked on the same
            // files.
            Assert.Equal(["complete:ch_002"], s.Rig.Outcomes);
            Assert.Empty(PackSource.Mismatches(p, v2));
            Assert.Equal(File.ReadAllText(s.ServerFile(8, "ch_002.txt")), s.LocalIndex("ch_002"));
        }
    }

    /// <summary>
    /// The request is accepted into the queue although the foreground is busy with the pack, and it
    /// then fails when its turn comes.
    /// </summary>
    [Fact]
    public async Task A_queued_pack_that_the_foreground_is_installing_is_not_fetched_twice()
    {
        var (s, bg) = await StartAsync();
        await using var _ = s;
        var index = s.Publish("ch_002", 7);
        s.Server.Faults["android/test/7/ch_002raw.zip"] = Fault.Held;

        s.Rig.Updater.DownloadSonApp("ch_002", 7);
        s.Rig.RunUntil(() => ArchiveRequests(s, "ch_002raw.zip").Count > 0);
        Assert.True(s.Rig.Updater.BGDDownloadSonApp("ch_002", 7));
        // The archive is still held here, so the background gives up without waiting for the
        // foreground to finish.
        s.Rig.RunUntil(() => bg.Outcomes.Count == 1);
        s.Server.ReleaseHeld();
        s.Rig.RunToEnd();

        Assert.Equal(["fail:ch_002"], bg.Outcomes);
        Assert.Equal(["complete:ch_002"], s.Rig.Outcomes);
        // One transfer of the archive in total shows that the background never began its own.
        Assert.Single(ArchiveRequests(s, "ch_002raw.zip"));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, index));
    }

    [Fact]
    public async Task A_cancel_from_inside_the_completion_callback_stops_the_queue_there()
    {
        var (s, bg) = await StartAsync();
        await using var _ = s;
        s.Publish("ch_001", 7);
        s.Publish("ch_002", 7);
        // Replaces the recorder's handler, so it notes the outcome itself before cancelling. The
        // cancel arrives while the downloader is still reporting ch_001 and before it takes ch_002
        // from the queue.
        s.Rig.Updater.BGDOnComplete = a =>
        {
            bg.Outcomes.Add("complete:" + a);
            s.Rig.Updater.BGDCancelDownload();
        };

        s.Rig.Updater.BGDDownloadSonApp("ch_001", 7);
        s.Rig.Updater.BGDDownloadSonApp("ch_002", 7);
        s.Rig.RunUntil(() => bg.Outcomes.Count == 1);
        // Extra frames give ch_002 the chance to start if the cancel had not emptied the queue.
        s.Rig.Host.Frames(10);

        // The finished pack keeps its outcome and stays installed; the cancel affects only what
        // was still waiting.
        Assert.Equal(["complete:ch_001"], bg.Outcomes);
        Assert.True(s.Rig.Updater.IsAppIsInstalled("ch_001"));
        Assert.Empty(s.Server.RequestsFor("ch_002"));
        Assert.Null(s.Rig.Updater.Background.Current);
        Assert.Empty(s.Rig.Updater.Background.Queued);
    }

    [Fact]
    public async Task A_failure_callback_that_hands_the_pack_to_the_foreground_hears_of_it_once()
    {
        var (s, bg) = await StartAsync();
        await using var _ = s;
        var index = s.Publish("ch_002", 7);
        s.Server.Faults["android/test/7/ch_002raw.zip"] = Fault.Damaged;
        // Starting the foreground on a pack makes the background give way, which normally reports
        // a failure. Here that happens inside the failure callback for the same pack, so a second
        // report must not follow. The faults are cleared first so that the foreground receives a
        // good archive.
        s.Rig.Updater.BGDOnFail = a =>
        {
            bg.Outcomes.Add("fail:" + a);
            s.Server.Faults.Clear();
            s.Rig.Updater.DownloadSonApp(a, 7);
        };

        s.Rig.Updater.BGDDownloadSonApp("ch_002", 7);
        s.Rig.RunToEnd();
        s.Rig.Host.Frames(10);

        Assert.Equal(["fail:ch_002"], bg.Outcomes);
        Assert.Equal(["complete:ch_002"], s.Rig.Outcomes);
        Assert.Empty(PackSource.Mismatches(s.Rig.P, index));
    }

    /// <summary>
    /// Each row breaks one file of ch_002 at a different step: an archive's content, an archive's
    /// transfer, the index, and the file by which a mirror is probed.
    /// </summary>
    public static TheoryData<string, string, Fault> PackFaults => new()
    {
        { "archive damaged, status 200", "ch_002raw.zip", Fault.Damaged },
        { "archive reset mid-body", "ch_002lua.zip", Fault.ResetMidBody },
        { "index 404", "ch_002.txt", Fault.NotFound },
        { "no mirror has the pack", "ch_002.zip.txt", Fault.NotFound },
    };

    [Theory]
    [MemberData(nameof(PackFaults))]
    public async Task A_broken_pack_fails_alone_and_the_queue_goes_on(string row, string file, Fault fault)
    {
        // The label only makes the row readable in test output; this check keeps the parameter in
        // use.
        Assert.NotEmpty(row);
        var (s, bg) = await StartAsync();
        await using var _ = s;
        var indexes = new[] { "ch_001", "ch_002", "ch_003" }.ToDictionary(a => a, a => s.Publish(a, 7));
        // The fault names one file of ch_002, so the packs before and after it in the queue are
        // served normally.
        s.Server.Faults["android/test/7/" + file] = fault;

        foreach (var app in indexes.Keys) s.Rig.Updater.BGDDownloadSonApp(app, 7);
        s.Rig.RunUntil(() => bg.Outcomes.Count == 3);

        Assert.Equal(["complete:ch_001", "fail:ch_002", "complete:ch_003"], bg.Outcomes);
        Assert.False(s.Rig.Updater.IsAppIsInstalled("ch_002"));
        // The file that broke must not stay on disk, not even under its final name.
        Assert.False(File.Exists(Path.Combine(s.Rig.P, file)));
        AssertNoPartialFiles(s.Rig.P);
        // The start time is recorded for a failed install too, while the finishing time is written
        // only on success. A start without a finish therefore marks a pack that did not complete.
        Assert.NotEqual("", s.Rig.Record(BackgroundDownloader.StartKey("ch_002")));
        Assert.Equal("", s.Rig.Record(BackgroundDownloader.TimeKey("ch_002")));
        foreach (var app in new[] { "ch_001", "ch_003" })
        {
            Assert.Empty(PackSource.Mismatches(s.Rig.P, indexes[app]));
            Assert.NotEqual("", s.Rig.Record(BackgroundDownloader.TimeKey(app)));
        }
        Assert.Empty(s.Rig.Calls);
        Assert.Equal("", s.Rig.Record("mainapptxt"));
    }

    [Fact]
    public async Task A_background_install_moves_to_the_next_mirror_when_the_chosen_one_fails_later()
    {
        var (s, bg) = await StartAsync();
        await using var _ = s;
        var index = s.Publish("ch_002", 7);
        s.Rig.Updater.SetConfigUrl([new ConfigUrls { url = s.Server.Mirror("m1") }, new ConfigUrls { url = s.Server.Mirror("m2") }]);
        s.Server.MirrorFaults["m1/android/test/7/ch_002raw.zip"] = Fault.ResetMidBody; // m1 passes the probe, then cuts the archive

        s.Rig.Updater.BGDDownloadSonApp("ch_002", 7);
        s.Rig.RunUntil(() => bg.Outcomes.Count == 1);

        Assert.Equal(["complete:ch_002"], bg.Outcomes);
        // The first mirror gets the full number of attempts set in the settings before the second
        // one is tried, and that one needs a single request.
        Assert.Equal(s.Rig.Settings.transferAttempts, ArchiveRequests(s, "m1/android/test/7/ch_002raw.zip").Count);
        Assert.Single(ArchiveRequests(s, "m2/android/test/7/ch_002raw.zip"));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, index));
        AssertNoPartialFiles(s.Rig.P);
    }

    [Fact]
    public async Task The_mirrors_the_foreground_learns_from_the_native_side_are_handed_to_the_background()
    {
        var (s, bg) = await StartAsync();
        await using var _ = s;
        var index = s.Publish("ch_002", 7);
        s.Publish("mainapp", 12);
        // The configured mirror answers 404, so the background can succeed only with the mirror
        // that the foreground picks up during Update. That is why the update has to run before the
        // pack is queued.
        s.Rig.Updater.SetConfigUrl([new ConfigUrls { url = s.Server.Mirror("gone") }]);
        s.Server.DownMirrors["gone"] = 404;
        s.UseMirrors(("m2", "%2F", ""));

        Assert.Equal(["complete:mainapp"], s.Update());
        s.Rig.Updater.BGDDownloadSonApp("ch_002", 7);
        s.Rig.RunUntil(() => bg.Outcomes.Count == 1);

        Assert.Equal(["complete:ch_002"], bg.Outcomes);
        Assert.Empty(s.Server.RequestsFor("gone/"));
        // This mirror takes %2F in place of the slashes in the path, so the separator has to reach
        // the background along with the address.
        Assert.NotEmpty(s.Server.RequestsFor("m2/android%2Ftest%2F7%2Fch_002raw.zip"));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, index));
    }

    /// <summary>
    /// Covers both orders of Discard and End. If the job has already ended, Discard runs the
    /// clearing at once on the caller's thread; otherwise it is left to End, which the worker
    /// calls.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_discarded_extraction_is_cleared_by_its_worker_before_it_reports_the_end(bool endedFirst)
    {
        var job = new UnzipJob();
        var cleared = 0;
        var runningWhenCleared = new List<bool>();
        if (endedFirst) job.End();

        job.Discard(() =>
        {
            cleared++;
            // Records whether the job still counted as running at the moment of clearing.
            runningWhenCleared.Add(job.running);
        });
        // With the worker still busy nothing may be cleared yet, since it could go on writing into
        // the same files.
        Assert.Equal(endedFirst ? 1 : 0, cleared);
        if (!endedFirst)
        {
            var worker = new Thread(job.End);
            worker.Start();
            // Join waits for End to finish and makes the worker's changes visible to this thread
            // before the checks.
            worker.Join();
        }

        Assert.Equal(1, cleared);
        Assert.False(job.running);
        // When the worker clears, running must still be true, so anyone waiting for it to turn
        // false finds the files already gone. When the job had ended first, it was false before
        // the clearing.
        Assert.Equal([!endedFirst], runningWhenCleared);
    }
}
