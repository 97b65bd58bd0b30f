using System.Globalization;
using Kite.Host.Update;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Tests.Update;

/// <summary>The file-by-file update of a pack and the whole-pack download, against a published tree.</summary>
public sealed class UpdateTests
{
    static List<string> SingleFileRequests(UpdateScenario s) =>
        s.Server.Requests.Where(r => System.Text.RegularExpressions.Regex.IsMatch(r, "ran=[0-9a-f]{32}$")).ToList();

    [Fact]
    public void The_analytics_name_of_a_sub_app_drops_the_leading_zeros()
    {
        Assert.Equal("subapp3", AppUpdateAndDownloader.AnalyticsId("ch_003"));
        Assert.Equal("subapp120", AppUpdateAndDownloader.AnalyticsId("ch_120"));
        Assert.Equal("mainapp", AppUpdateAndDownloader.AnalyticsId("mainapp"));
    }

    [Fact]
    public async Task Without_a_local_index_every_file_is_fetched_and_a_second_check_finds_nothing_to_do()
    {
        await using var s = await UpdateScenario.StartAsync();
        var index = s.Publish("mainapp", 12, rawFiles: 4);

        Assert.Equal(["complete:mainapp"], s.Update());

        Assert.Empty(PackSource.Mismatches(s.Rig.P, index));
        Assert.Equal(File.ReadAllText(s.ServerFile(12, "mainapp.txt")), s.LocalIndex("mainapp"));
        Assert.Equal(index.Count, SingleFileRequests(s).Count);
        Assert.Equal("success", s.Rig.Record("mainapptxt"));
        Assert.Equal("yes", s.Rig.Record("need_update"));
        Assert.Equal("", s.Rig.Record("update_status"));
        Assert.Equal(["update_start", "update_completed"], s.Rig.Events.Names);
        Assert.All(s.Rig.Events.Sent, e => Assert.Equal("mainapp", e.Data["sub_app_id"]));
        var progress = s.Rig.Progress.Select(p => float.Parse(p["progress:".Length..], CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(index.Count, progress.Count);
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Empty(Directory.EnumerateFiles(s.Rig.P, "*_", SearchOption.AllDirectories));

        s.ClearRecords();
        Assert.Equal(["noupdate"], s.Update());
        Assert.Equal("no", s.Rig.Record("need_update"));
        Assert.Equal("success", s.Rig.Record("update_status"));
    }

    [Fact]
    public async Task Files_present_but_not_in_the_old_index_are_fetched_again()
    {
        await using var s = await UpdateScenario.StartAsync();
        var index = s.Publish("mainapp", 12);
        foreach (var path in index.Keys)
        {
            var local = Path.Combine(s.Rig.P, path);
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            File.Copy(s.ServerFile(12, path), local);
        }

        Assert.Equal(["complete:mainapp"], s.Update());
        Assert.Equal(index.Count, SingleFileRequests(s).Count);
    }

    [Fact]
    public async Task Only_changed_files_are_fetched_and_a_matching_underscore_file_is_reused()
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Publish("mainapp", 12, rawFiles: 6, salt: "v1", changedFrom: 3);
        Assert.Equal(["complete:mainapp"], s.Update());
        var v2 = s.Publish("mainapp", 13, rawFiles: 6, salt: "v2", changedFrom: 3);
        var waiting = Path.Combine(s.Rig.P, "mainappraw/data/f004.txt");
        File.Copy(s.ServerFile(13, "mainappraw/data/f004.txt"), waiting + "_");
        s.Server.Requests.Clear();

        Assert.Equal(["complete:mainapp"], s.Update(version: 13));

        var fetched = SingleFileRequests(s).Select(r => r[..r.IndexOf('?')].Split("/13/")[1]).Order().ToList();
        // f003 and f005 changed, and the script and bundle files carry the salt; f004 was waiting already.
        Assert.DoesNotContain("mainappraw/data/f004.txt", fetched);
        Assert.Contains("mainappraw/data/f003.txt", fetched);
        Assert.DoesNotContain("mainappraw/data/f000.txt", fetched);
        Assert.Empty(PackSource.Mismatches(s.Rig.P, v2));
        Assert.False(File.Exists(waiting + "_"));
        Assert.Equal(File.ReadAllText(s.ServerFile(13, "mainapp.txt")), s.LocalIndex("mainapp"));
    }

    [Fact]
    public async Task An_update_whose_only_change_is_already_waiting_moves_it_in_without_downloading()
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Publish("mainapp", 12);
        Assert.Equal(["complete:mainapp"], s.Update());
        s.Publish("mainapp", 13);
        const string path = "mainappraw/data/f001.txt";
        var changed = "changed content\n"u8.ToArray();
        File.WriteAllBytes(s.ServerFile(13, path), changed);
        var indexFile = s.ServerFile(13, "mainapp.txt");
        var md5 = Kite.Engine.Assets.PackIndex.Md5Hex(changed);
        File.WriteAllLines(indexFile, File.ReadAllLines(indexFile).Select(l => l.StartsWith(path + "|", StringComparison.Ordinal) ? path + "|" + md5 : l));
        File.WriteAllBytes(Path.Combine(s.Rig.P, path + "_"), changed);
        s.Server.Requests.Clear();

        Assert.Equal(["complete:mainapp"], s.Update(version: 13));

        Assert.Empty(SingleFileRequests(s));
        Assert.Equal(changed, File.ReadAllBytes(Path.Combine(s.Rig.P, path)));
        Assert.False(File.Exists(Path.Combine(s.Rig.P, path + "_")));
        Assert.Equal(File.ReadAllText(indexFile), s.LocalIndex("mainapp"));
    }

    [Theory]
    [InlineData("mainapp", 40, false)]
    [InlineData("ch_002", 30, false)]
    [InlineData("ch_002", 31, true)]
    public async Task A_sub_app_with_more_than_30_changed_files_is_fetched_as_a_whole_pack(string app, int changed, bool wholePack)
    {
        await using var s = await UpdateScenario.StartAsync();
        // Besides the raw files a pack has a script bundle, a bundle and its folder's manifest.
        var index = s.Publish(app, 12, rawFiles: changed - 3);
        Assert.Equal(changed, index.Count);

        Assert.Equal(["complete:" + app], s.Update(app));

        Assert.Equal(wholePack, s.Server.RequestsFor(app + "raw.zip").Any(r => !r.Contains(".zip.txt", StringComparison.Ordinal)));
        Assert.Equal(wholePack ? 0 : changed, SingleFileRequests(s).Count);
        Assert.Empty(PackSource.Mismatches(s.Rig.P, index));
        Assert.Equal(File.ReadAllText(s.ServerFile(12, app + ".txt")), s.LocalIndex(app));
        Assert.True(s.Rig.Updater.IsAppIsInstalled(app));
    }

    [Fact]
    public async Task A_whole_pack_reports_its_three_archives_at_a_tenth_and_two_fifths_each()
    {
        await using var s = await UpdateScenario.StartAsync();
        var index = s.Publish("ch_002", 7, rawFiles: 40);

        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));

        var progress = s.Rig.Progress.Select(p => float.Parse(p["progress:".Length..], CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(progress.Order(), progress);
        var ends = progress.Where(p => p is 0.1f or 0.5f or 0.9f).Distinct().ToList();
        Assert.Equal([0.1f, 0.5f, 0.9f], ends);
        Assert.Equal(0.9f, progress[^1]);
        Assert.Empty(PackSource.Mismatches(s.Rig.P, index));
        Assert.Empty(Directory.EnumerateFiles(s.Rig.P, "ch_002*.zip"));
    }

    [Theory]
    [InlineData(3, 1, 0f, 0.1f)]
    [InlineData(3, 2, 0.1f, 0.4f)]
    [InlineData(3, 3, 0.5f, 0.4f)]
    [InlineData(2, 1, 0f, 0.4f)]
    [InlineData(1, 2, 0.5f, 0.4f)]
    [InlineData(5, 3, 0.5f, 0.4f)]
    [InlineData(3, 4, 0f, 0f)]
    [InlineData(3, 0, 0f, 0f)]
    public void Archive_shares_of_the_progress(int total, int step, float start, float span) =>
        Assert.Equal((start, span), AppUpdateAndDownloader.ZipShare(step, total));

    [Fact]
    public async Task An_archive_whose_local_copy_matches_its_digest_file_is_not_downloaded()
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Publish("ch_002", 7);
        File.Copy(s.ServerFile(7, "ch_002raw.zip"), Path.Combine(s.Rig.P, "ch_002raw.zip"));

        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));

        Assert.Single(s.Server.RequestsFor("ch_002raw.zip.txt"));
        Assert.DoesNotContain(s.Server.RequestsFor("ch_002raw.zip"), r => !r.Contains(".zip.txt", StringComparison.Ordinal));
        Assert.Single(s.Server.RequestsFor("ch_002.zip"), r => !r.Contains(".zip.txt", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_pack_that_fails_to_unpack_counts_as_not_installed()
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Publish("ch_002", 7, salt: "v1");
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));
        s.Publish("ch_002", 8, salt: "v2");
        // Not an archive, but matching its digest file: it downloads fine and will not unpack.
        var raw = s.ServerFile(8, "ch_002raw.zip");
        File.WriteAllBytes(raw, "not a zip archive"u8.ToArray());
        File.WriteAllText(raw + ".txt", Kite.Engine.Assets.PackIndex.WriteDigest(Kite.Engine.Assets.PackIndex.Md5Hex(File.ReadAllBytes(raw)), 17));

        Assert.Equal(["fail:ch_002"], s.DownloadSonApp("ch_002", 8));

        Assert.False(s.Rig.Updater.IsAppIsInstalled("ch_002"));
        Assert.False(File.Exists(Path.Combine(s.Rig.P, "ch_002raw.zip")));
    }

    [Fact]
    public async Task Without_update_mode_the_update_completes_on_the_next_frame_without_asking_the_server()
    {
        await using var s = await UpdateScenario.StartAsync();
        AppConst.UpdateMode = false;
        s.Rig.Updater.UpdateGame("mainapp", -1);
        Assert.Empty(s.Rig.Calls);
        s.Rig.Host.Frames(1);
        Assert.Equal(["complete:mainapp"], s.Rig.Calls);
        Assert.Empty(s.Server.Requests);
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData("C:/escape.txt")]
    [InlineData("mainappraw/../../escape.txt")]
    public async Task An_index_line_leaving_the_data_directory_refuses_the_whole_index(string path)
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Publish("mainapp", 12);
        File.AppendAllText(s.ServerFile(12, "mainapp.txt"), path + "|0123456789abcdef0123456789abcdef\n");

        Assert.Equal(["fail:mainapp"], s.Update());

        Assert.Equal("failed", s.Rig.Record("update_status"));
        Assert.Empty(SingleFileRequests(s));
        Assert.False(File.Exists(Path.Combine(s.Rig.Host.Root, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(s.Rig.P, "mainapp.txt")));
    }

    [Fact]
    public async Task DeleteApp_removes_the_index_the_folders_and_the_archives_of_one_pack()
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Publish("ch_002", 7);
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));
        File.WriteAllText(Path.Combine(s.Rig.P, "ch_002.zip"), "left over");
        Directory.CreateDirectory(Path.Combine(s.Rig.P, "ch_0022"));
        Assert.True(s.Rig.Updater.IsAppIsInstalled("ch_002"));

        s.Rig.Updater.DeleteApp("CH_002");

        Assert.False(s.Rig.Updater.IsAppIsInstalled("ch_002"));
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(s.Rig.P, "ch_002*"), e => !e.EndsWith("ch_0022", StringComparison.Ordinal));
        Assert.True(Directory.Exists(Path.Combine(s.Rig.P, "ch_0022")));

        var outside = Path.Combine(s.Rig.Host.Root, "keep.txt");
        File.WriteAllText(outside, "not a pack");
        s.Rig.Updater.DeleteApp("../keep");
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public async Task DownloadAFile_places_one_file_of_the_version_tree_and_refuses_places_outside()
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Publish("mainapp", 12);
        s.Rig.Updater.UpdateGame("mainapp", 12);
        s.Rig.RunToEnd();
        var done = new List<string>();

        s.Rig.Updater.DownloadAFile("mainapp", "/mainappraw/data/f001.txt", "extra/f001.txt", null, () => done.Add("ok"), () => done.Add("fail"), false);
        s.Rig.RunUntil(() => done.Count > 0);
        s.Rig.Updater.DownloadAFile("mainapp", "/mainappraw/data/f001.txt", "../outside.txt", null, () => done.Add("ok"), () => done.Add("fail"), false);
        s.Rig.RunUntil(() => done.Count > 1);

        Assert.Equal(["ok", "fail"], done);
        Assert.Equal(File.ReadAllBytes(s.ServerFile(12, "mainappraw/data/f001.txt")), File.ReadAllBytes(Path.Combine(s.Rig.P, "extra/f001.txt")));
        Assert.False(File.Exists(Path.Combine(s.Rig.Host.Root, "outside.txt")));
    }
}
