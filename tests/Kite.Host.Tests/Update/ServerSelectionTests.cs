using System.Globalization;
using System.Text.RegularExpressions;
using Kite.Engine.Platform;
using Kite.Host.Update;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Tests.Update;

/// <summary>Mirror lists, the probe that picks a mirror, and how request URLs are written.</summary>
public sealed class ServerSelectionTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, false, 12, "android/production/12/")]
    [InlineData(RuntimePlatform.Android, true, 12, "android/test/12/")]
    [InlineData(RuntimePlatform.IPhonePlayer, false, 3, "ios/production/3/")]
    [InlineData(RuntimePlatform.Desktop, true, 1, "ios/test/1/")]
    public void The_version_root_names_platform_tree_and_version(RuntimePlatform platform, bool debug, int version, string expected)
    {
        using var rig = new UpdaterRig(platform);
        AppConst.DebugMode = debug;
        Assert.Equal(expected, rig.Updater.GetResRootPath(version));
    }

    [Theory]
    [InlineData("/", "android/test//12/mainapp.txt?ran=1", "android/test/12/mainapp.txt?ran=1")]
    [InlineData("%2F", "android/production/12/a/b.png?k=v&ran=d", "android%2Fproduction%2F12%2Fa%2Fb.png?k=v&ran=d")]
    [InlineData("", "a//b", "a/b")]
    public void Paths_are_written_with_the_mirrors_separator(string slash, string path, string expected) =>
        Assert.Equal(expected, AppUpdateAndDownloader.Encode(path, slash));

    [Fact]
    public void The_cache_busting_stamp_is_year_month_day_24_hour_minute_second()
    {
        var before = DateTime.Now;
        var stamp = AppUpdateAndDownloader.TimeStamp();
        Assert.Matches(new Regex("^[0-9]{14}$"), stamp);
        var parsed = DateTime.ParseExact(stamp, "yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        Assert.InRange(parsed, before.AddSeconds(-1).AddMilliseconds(-before.Millisecond), DateTime.Now);
    }

    [Fact]
    public async Task A_mirror_that_fails_three_times_is_passed_over_for_the_next()
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Publish("mainapp", 12);
        s.Server.DownMirrors["m1"] = 500;
        s.UseMirrors(("m1", "/", ""), ("m2", "/", ""), ("m3", "/", ""));

        Assert.Equal(["complete:mainapp"], s.Update());

        var probes = s.Server.RequestsFor("mainapp.zip.txt");
        Assert.Equal(["/m1/android/test/12/mainapp.zip.txt", "/m1/android/test/12/mainapp.zip.txt",
            "/m1/android/test/12/mainapp.zip.txt", "/m2/android/test/12/mainapp.zip.txt"], probes);
        Assert.Empty(s.Server.RequestsFor("/m3/"));
        Assert.All(s.Server.Requests.Skip(4), r => Assert.StartsWith("/m2/", r));
        Assert.Equal(s.Server.Mirror("m2"), s.Rig.Updater.CurrentUrls.url);
        Assert.Equal(["Download From:" + s.Server.Mirror("m2")], s.Rig.Sdk.Toasts);
    }

    [Fact]
    public async Task No_mirror_answering_fails_the_update_and_records_it()
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Server.DownMirrors["m1"] = 404;
        s.Server.DownMirrors["m2"] = 503;
        s.UseMirrors(("m1", "/", ""), ("", "/", ""), ("m2", "/", ""));

        Assert.Equal(["fail:mainapp"], s.Update());
        Assert.Equal(6, s.Server.Requests.Count);
        Assert.Equal("failed", s.Rig.Record("mainapptxt"));
        Assert.Equal("", s.Rig.Record("need_update"));
    }

    [Fact]
    public async Task An_empty_test_list_in_debug_mode_fails_at_once()
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Publish("mainapp", 12);
        s.Rig.Sdk.MainAppUrls = $$"""{"urls": [{"url": "{{s.Server.Mirror("m1")}}"}], "test_urls": []}""";

        Assert.Equal(["fail:mainapp"], s.Update());
        Assert.Empty(s.Server.Requests);
        Assert.Equal("failed", s.Rig.Record("mainapptxt"));
    }

    [Fact]
    public async Task In_mainland_China_the_native_list_is_not_asked_for_and_only_the_regional_mirror_is_probed()
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Publish("mainapp", 12);
        BuiltInMirrors.ChinaCdn = s.Server.Mirror("cn");
        BuiltInMirrors.StorageService = s.Server.Mirror("storage");
        s.Rig.Sdk.InChina = true;
        Kite.Engine.Core.EngineObject.DestroyImmediate(s.Rig.Updater.GameObject);
        var fresh = AppUpdateAndDownloader.Instance; // the built-in list is chosen when the updater wakes
        fresh.Store = s.Rig.Store;
        fresh.OnComplete = a => s.Rig.Calls.Add("complete:" + a);
        fresh.OnFail = a => s.Rig.Calls.Add("fail:" + a);

        fresh.UpdateGame("mainapp", 12);
        s.Rig.RunToEnd();

        Assert.Equal(["complete:mainapp"], s.Rig.Outcomes);
        Assert.Equal(0, s.Rig.Sdk.UrlRequests);
        Assert.Single(fresh.CurrentRemote.test_urls);
        Assert.All(s.Server.Requests, r => Assert.StartsWith("/cn/", r));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"urls": "no"}""")]
    [InlineData("null")]
    public async Task A_broken_native_list_is_logged_and_the_built_in_list_stays(string json)
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Publish("mainapp", 12);
        s.Rig.Sdk.MainAppUrls = json;
        var builtIn = s.Rig.Updater.CurrentRemote.test_urls.Select(u => u.url).ToList();

        s.Rig.Updater.UpdateGame("mainapp", 12);
        s.Rig.RunToEnd();

        Assert.Equal(builtIn, s.Rig.Updater.CurrentRemote.test_urls.Select(u => u.url).ToList());
        Assert.Equal([BuiltInMirrors.DefaultStorageService, BuiltInMirrors.DefaultGlobalCdn], builtIn);
    }

    [Fact]
    public async Task Encoded_separators_and_the_mirror_suffix_are_in_every_request()
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Publish("mainapp", 12);
        s.UseMirrors(("m1", "%2F", "key=abc"));

        Assert.Equal(["complete:mainapp"], s.Update());

        var requests = s.Server.Requests.ToList();
        Assert.Equal("/m1/android%2Ftest%2F12%2Fmainapp.zip.txt?key=abc", requests[0]);
        Assert.Matches(new Regex(@"^/m1/android%2Ftest%2F12%2Fmainapp\.txt\?key=abc&ran=[0-9]{14}$"), requests[1]);
        var files = requests.Skip(2).ToList();
        Assert.NotEmpty(files);
        Assert.All(files, r => Assert.Matches(new Regex(@"^/m1/android%2Ftest%2F12%2F[^/?]+\?key=abc&ran=[0-9a-f]{32}$"), r));
    }

    [Fact]
    public async Task A_sub_app_is_probed_and_fetched_at_its_own_version()
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Publish("ch_002", 7);

        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));
        Assert.Equal("/m1/android/test/7/ch_002.zip.txt", s.Server.Requests.First());
        Assert.All(s.Server.Requests, r => Assert.Contains("/test/7/", r));
    }

    [Fact]
    public async Task A_probe_slower_than_the_time_out_counts_as_a_failed_try()
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Publish("mainapp", 12);
        s.Server.Faults["android/test/12/mainapp.zip.txt"] = Fault.Slow; // 1.6 s against a 1 s time-out

        Assert.Equal(["fail:mainapp"], s.Update());
        Assert.Equal(3, s.Server.RequestsFor("mainapp.zip.txt").Count);
        Assert.Equal("failed", s.Rig.Record("mainapptxt"));
    }
}
