/*
 * Drives the app's launch end to end through a LaunchRig and checks what it leaves behind:
 * installed files, log lines, the requests the server saw and the analytics it sent. A test sets
 * its conditions (server pack, faults, native answers, screen) around the rig, calls Start to load
 * the launch scene, then steps frames by hand until a condition such as ScriptsStarted holds.
 * Restart begins another process on the same data with the recorded events and the log emptied, so
 * assertions after it see the new launch alone. Log texts, event names and data keys are matched
 * literally and must change together with the app's.
 */
using System.Globalization;
using System.Numerics;
using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.UI;
using Kite.Host.Audio;
using Kite.Host.Shell;
using Kite.Host.Resources;
using Kite.Host.Script;

namespace Kite.Host.Tests.Shell;

/// <summary>The app's start, from the launch scene to the scripts, against a real content server.</summary>
[Collection(Kite.Host.Tests.Script.LuaRuntimesCollection.Name)] // runs alone: it shares AppConst with the updater tests and runs scripts
public class LaunchTests
{
    /// <summary>
    /// Picks the events by exact name, in the order they were recorded, as a copy that later frames
    /// do not change. An event that was never sent gives an empty list, not a failure.
    /// </summary>
    static List<IReadOnlyDictionary<string, string>> Sent(LaunchRig rig, string name) =>
        rig.Events.Sent.Where(e => e.Name == name).Select(e => e.Data).ToList();

    /// <summary>
    /// Fails on no report as well as on two, which is how a launch that finishes twice is caught.
    /// Call it after the frames in which a second report could still come; after a Restart it
    /// counts the new launch's events only.
    /// </summary>
    static void OneLaunchReport(LaunchRig rig, Action<IReadOnlyDictionary<string, string>> check)
    {
        var finished = Sent(rig, "resource_loading_finish");
        Assert.Single(finished);
        check(finished[0]);
        Assert.Single(Sent(rig, "unzip_finish"));
    }

    [Fact]
    public async Task First_start_extracts_checks_for_an_update_and_starts_the_scripts()
    {
        await using var rig = await LaunchRig.StartAsync();
        // Proves that the file found at the end was put there by this launch and not by the rig.
        Assert.False(File.Exists(rig.Installed("lua/lua_comm.unity3d")));
        rig.Start();
        MainAppLaunchPageManager? page = null;
        // The page is looked up each frame until it is found and then kept, because its MarkInTime
        // is compared at the end, when the scene may have moved on.
        rig.FramesUntil(() => (page ??= GameObject.FindObjectOfType<MainAppLaunchPageManager>()) is not null && rig.ScriptsStarted);
        rig.Frames(120); // nothing more happens once the scripts run

        Assert.True(File.Exists(rig.Installed("lua/lua_comm.unity3d")));
        Assert.True(File.Exists(rig.Installed("mainapp/mainapp_launchpage_assets.unity3d")));
        foreach (var line in new[] { "wrapVersion:1", "======Enter Game========", "Copy Sub Finish", "AddNetworkCheckCallBack", "Network is OK", "MainAppLauch 更新完成" })
            Assert.True(rig.Log.Contains(line), line);
        // The index is asked for once: a retry or a second check would show here as another
        // request.
        Assert.Single(rig.Server.RequestsFor("/android/production/1/mainapp.txt"));
        OneLaunchReport(rig, data =>
        {
            Assert.Equal("succcess", data["unzip"]);
            Assert.Equal("available", data["api_network_status"]);
            Assert.Equal("success", data["mainapptxt"]);
            Assert.Equal("no", data["need_update"]);
        });
        Assert.Equal(page!.MarkInTime, rig.Record("home_loading_start_time"));
        // Record turns a missing key into an empty string, so this holds whether the launch clears
        // these keys or never writes them.
        Assert.All(new[] { "mainapptxt", "need_update", "update_status" }, key => Assert.Equal("", rig.Record(key)));
        Assert.True(AppConst.UpdateMode);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.StartsWith("Templates:", StringComparison.Ordinal));
        // Counts the loaded bundles of that name and ignores others, so a second load of the
        // launch bundle fails the test.
        Assert.Single(Kite.Engine.Assets.AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == MainAppLaunchPageManager.LaunchBundle);
    }

    [Fact]
    public async Task The_launch_makes_the_global_manager_and_the_native_return_to_the_foreground_reaches_it()
    {
        await using var rig = await LaunchRig.StartAsync();
        // The launch has to switch multi-touch off, so the test first makes sure that it starts
        // out on; otherwise the check after the launch would prove nothing.
        Assert.True(Kite.Engine.Input.Input.MultiTouchEnabled);
        rig.Start();
        rig.FramesUntil(() => rig.ScriptsStarted);

        // Found by name, as the native side finds it: asking for the instance here would make one.
        var manager = GameObject.Find("[GlobalManager]")?.GetComponent<GlobalManager>();
        Assert.NotNull(manager);
        Assert.False(Kite.Engine.Input.Input.MultiTouchEnabled);
        var heard = 0;
        manager.onAppResume.AddListener(() => heard++);
        // The message is addressed by object name, as a native call is. The two frames after it
        // leave time for delivery, and the count of exactly one also rules out a repeated event.
        Kite.Engine.Platform.NativeBridge.For(rig.Host.Runtime).Deliver("[GlobalManager]", "OnApplicationWillEnterForeground", "");
        rig.Frames(2);

        Assert.Equal(1, heard);
        Assert.False(rig.Log.Contains("no object '[GlobalManager]'"));
    }

    [Fact]
    public async Task An_update_on_the_server_is_installed_with_a_bar_that_only_rises_and_the_scripts_start_on_it()
    {
        // The marker is logged by a line added at the top of Main.Start, and the script's own
        // lines stay. ScriptsStarted still waits for "mainapp: started", which the marker text
        // does not contain.
        var newer = LaunchRig.BuildNewerPack("mainapp v2: started");
        await using var rig = await LaunchRig.StartAsync(serverPack: newer);
        rig.Start();
        var fills = new List<float>();
        // The condition runs before each step, so it doubles as the sampler of the bar. Frames in
        // which the controller or its bar does not exist add no sample.
        rig.FramesUntil(() =>
        {
            if (rig.Controller?.loadingPro is { } bar) fills.Add(bar.FillAmount);
            return rig.ScriptsStarted;
        });
        rig.Frames(60);
        if (rig.Controller?.loadingPro is { } last) fills.Add(last.FillAmount);

        Assert.True(rig.Log.Contains("mainapp v2: started"));
        var served = Path.Combine(rig.Server.Root, "android", "production", "1", "lua", "lua_comm.unity3d");
        // Compares with the bytes the server holds, not with the packaged ones, so a launch that
        // merely kept the old bundle fails.
        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(rig.Installed("lua/lua_comm.unity3d")));
        // Equal neighbours pass, since the bar may rest; only a fall between two samples fails.
        for (var i = 1; i < fills.Count; i++) Assert.True(fills[i] >= fills[i - 1], $"the bar fell from {fills[i - 1]} to {fills[i]} at sample {i}");
        Assert.True(fills[^1] >= 0.8f, "the bar ends at " + fills[^1]);
        OneLaunchReport(rig, data =>
        {
            Assert.Equal("yes", data["need_update"]);
            Assert.Equal("success", data["mainapptxt"]);
            Assert.NotEqual("timeout", data["update_status"]);
        });
    }

    /// <summary>
    /// Holds no '|' character, so that the one case which needs it can add it in front and the
    /// others test a page without it.
    /// </summary>
    static readonly byte[] SignInPage =
        "<!DOCTYPE html>\n<html><head><title>Sign in to the guest Wi-Fi</title></head>\n<body><form action=\"/login\"><input name=\"room\"></form></body>\n</html>\n"u8.ToArray();

    public static TheoryData<string, bool> UnusableIndexes => new()
    {
        // what answers with status 200 for the index, whether it is the app's first start (else the next start of an installed app)
        { "an empty body", true },
        { "an empty body", false },
        { "a web page", true },
        { "a web page", false },
        { "a captive portal, for every path", true },
        { "a captive portal, for every path", false },
        { "a web page with a '|' in it", false },
    };

    /// <summary>
    /// Starts the launch against an index that answers but is useless, then against the real one.
    /// For an installed app a whole good launch runs first, and the Restart after it drops that
    /// launch's report and log.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableIndexes))]
    public async Task An_index_that_lists_no_file_fails_the_update_and_the_installed_app_starts_and_stays(string answer, bool firstStart)
    {
        await using var rig = await LaunchRig.StartAsync();
        // Read from the packaged index before any launch, as the measure for what must still be
        // installed after the failed update.
        var packaged = Update.PackSource.Index(Path.Combine(rig.Host.Streaming, "mainapp.txt"));
        if (!firstStart)
        {
            rig.Start();
            rig.FramesUntil(() => rig.ScriptsStarted);
            rig.Restart();
        }
        const string index = "android/production/1/mainapp.txt";
        // Bodies replaces the answer for the index path alone, while Portal answers for all paths,
        // as a guest network does.
        switch (answer)
        {
            case "an empty body": rig.Server.Bodies[index] = []; break;
            case "a web page": rig.Server.Bodies[index] = SignInPage; break;
            case "a web page with a '|' in it": rig.Server.Bodies[index] = [.. "<p>Rooms | Dining</p>\n"u8, .. SignInPage]; break;
            default: rig.Server.Portal = SignInPage; break;
        }

        rig.Start();
        rig.FramesUntil(() => rig.ScriptsStarted);

        Assert.True(rig.Log.Contains("MainAppLauch 更新失败"));
        // A useless index must not be taken as a list from which the installed files have
        // vanished, so none may be reported as dropped.
        Assert.False(rig.Log.Contains("no longer lists"));
        Assert.Empty(Update.PackSource.Mismatches(rig.Persistent, packaged));
        Assert.Equal(File.ReadAllText(Path.Combine(rig.Host.Streaming, "mainapp.txt")), File.ReadAllText(rig.Installed("mainapp.txt")));
        OneLaunchReport(rig, data => Assert.Equal("failed", data["mainapptxt"]));

        // Once the network is the real one again, the next start checks for updates as ever.
        rig.Server.Bodies.Clear();
        rig.Server.Portal = null;
        rig.Restart();
        rig.Start();
        rig.FramesUntil(() => rig.ScriptsStarted);
        Assert.True(rig.Log.Contains("MainAppLauch 更新完成"));
        // The failed update must have left the tree whole: had files been missing, this start
        // would have unpacked the packaged app again.
        Assert.False(rig.Log.Contains("extracted again"));
    }

    public static TheoryData<string, bool> DamagedTrees => new()
    {
        // what an earlier run left of the installed main app, whether the network is there
        { "every listed file gone and a web page for its index", true },
        { "every listed file gone and a web page for its index", false },
        { "the launch screen's bundle gone", true },
        { "an empty index", false },
    };

    /// <summary>
    /// The server's pack is newer than the packaged one, so the result shows which source the
    /// repair ended on: with network the newer pack again, without it the packaged one.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedTrees))]
    public async Task A_start_whose_main_app_lost_files_extracts_it_again_and_then_updates(string damage, bool network)
    {
        await using var rig = await LaunchRig.StartAsync(serverPack: LaunchRig.BuildNewerPack("mainapp v2: started"));
        rig.Start();
        rig.FramesUntil(() => rig.ScriptsStarted);
        Assert.True(rig.Log.Contains("mainapp v2: started"));
        // Taken before the damage, since two of the cases overwrite the index and the list is
        // needed both to delete the files and to check the repair.
        var installed = Update.PackSource.Index(rig.Installed("mainapp.txt"));
        // The case is chosen by how its text begins, and whatever matches neither prefix gets the
        // empty index. A new row needs its own branch here.
        if (damage.StartsWith("every", StringComparison.Ordinal))
        {
            foreach (var path in installed.Keys) File.Delete(rig.Installed(path));
            File.WriteAllBytes(rig.Installed("mainapp.txt"), SignInPage);
        }
        else if (damage.StartsWith("the launch", StringComparison.Ordinal)) File.Delete(rig.Installed(MainAppLaunchPageManager.LaunchBundle));
        else File.WriteAllText(rig.Installed("mainapp.txt"), "");
        rig.Restart();
        // Must follow Restart, which makes a new native side with the network available, and come
        // before Start, when the handshake is answered.
        rig.Native.Available = network;

        rig.Start();
        rig.FramesUntil(() => rig.ScriptsStarted);

        Assert.True(rig.Log.Contains("the packaged one is extracted again"));
        // The log began anew at Restart, so the marker can only come from this start.
        Assert.Equal(network, rig.Log.Contains("mainapp v2: started"));
        var expected = network ? installed : Update.PackSource.Index(Path.Combine(rig.Host.Streaming, "mainapp.txt"));
        Assert.Empty(Update.PackSource.Mismatches(rig.Persistent, expected));
    }

    [Fact]
    public async Task A_packaged_main_app_that_does_not_install_says_so_on_the_screen()
    {
        await using var rig = await LaunchRig.StartAsync();
        // These are the rig's own copies in its streaming folder, so the pack shared by the other
        // tests keeps its archives. They must be spoiled before Start, while nothing has been
        // extracted.
        foreach (var archive in Directory.EnumerateFiles(rig.Host.Streaming, "*.zip"))
            File.WriteAllText(archive, "not an archive");
        var errors = ScriptErrors.For(rig.Host.Runtime);
        rig.Start();
        // Waits for the error and not for ScriptsStarted, because the launch screen's bundle comes
        // from the archives and the start cannot go on without it.
        rig.FramesUntil(() => errors.Showing is not null);

        Assert.True(rig.Log.Contains("the packaged mainapp could not be installed"));
        Assert.Equal("The app cannot start", errors.Showing!.Title);
        Assert.Contains(MainAppLaunchPageManager.LaunchBundle + " cannot be loaded", errors.Showing.Message);
    }

    [Fact]
    public async Task Without_network_the_alert_shows_and_the_scripts_start_on_what_is_installed()
    {
        await using var rig = await LaunchRig.StartAsync();
        rig.Native.Available = false;
        rig.Start();
        rig.FramesUntil(() => rig.ScriptsStarted);

        Assert.Equal(["Cannot connect to Internet.Please check your internet connection."], rig.Native.Alerts);
        // With the network reported as missing the launch must not even try the server, so the
        // report below has no "mainapptxt" entry at all, rather than "failed".
        Assert.Empty(rig.Server.RequestsFor("mainapp"));
        OneLaunchReport(rig, data =>
        {
            Assert.Equal("unavailable", data["api_network_status"]);
            Assert.False(data.ContainsKey("mainapptxt"));
        });
    }

    [Fact]
    public async Task An_unreachable_server_fails_the_update_and_the_scripts_start()
    {
        await using var rig = await LaunchRig.StartAsync();
        // Port 1 of the local machine is expected to refuse connections. The native side still
        // reports a network, so unlike the case without one the update is tried and ends as
        // "failed".
        rig.UseMirror("http://127.0.0.1:1/");
        rig.Start();
        rig.FramesUntil(() => rig.ScriptsStarted);

        Assert.True(rig.Log.Contains("MainAppLauch 更新失败"));
        OneLaunchReport(rig, data => Assert.Equal("failed", data["mainapptxt"]));
    }

    [Fact]
    public async Task A_server_slower_than_the_budget_times_out_and_the_scripts_start_within_it()
    {
        await using var rig = await LaunchRig.StartAsync();
        rig.Server.Faults["android/production/1/mainapp.txt"] = Update.Fault.Held;
        rig.Start();
        // The budget is measured from the moment the request has reached the server, so the wait
        // that follows is spent on the held answer.
        rig.FramesUntil(() => rig.Server.RequestsFor("mainapp.txt").Count > 0);
        var budgetEnds = rig.AppTime + rig.Controller!.WaitTimeOut;
        rig.Host.Clock.Step = 0.25; // the budget in 80 frames (a frame's time is capped, so no single jump)
        rig.FramesUntil(() => rig.ScriptsStarted);

        // A frame now advances 0.25 s, so the launch can overshoot the end by up to a frame; 0.3 s
        // allows for that.
        Assert.InRange(rig.AppTime, budgetEnds - 0.5f, budgetEnds + 0.3f);
        Assert.False(rig.Log.Contains("MainAppLauch 更新完成"));
        // The late answer arrives after the launch has ended. The 120 frames give it time to do
        // harm, and the single "timeout" report shows that it did none.
        rig.Server.ReleaseHeld();
        rig.Frames(120);
        OneLaunchReport(rig, data =>
        {
            Assert.Equal("available", data["api_network_status"]);
            Assert.Equal("timeout", data["mainapptxt"]);
        });
    }

    [Fact]
    public async Task A_network_answer_after_the_time_out_starts_nothing_twice()
    {
        await using var rig = await LaunchRig.StartAsync();
        rig.Native.AnswerAtOnce = false;
        rig.Start();
        // Speeds up the clock only once the time-out is counting, so the large steps are spent on
        // the budget itself.
        rig.FramesUntil(() => rig.Controller?.IsUpdateTimeOutRunning == true);
        rig.Host.Clock.Step = 0.25;
        rig.FramesUntil(() => rig.ScriptsStarted);
        var host = LuaManager.Instance;
        // Still pending means that the time-out ended the launch, and not an answer that slipped
        // through.
        Assert.True(rig.Native.HasPending);

        rig.Native.Answer();
        rig.Frames(30);

        Assert.True(rig.Log.Contains(LogLevel.Warning, "the launch has already finished"));
        // The same instance as before the answer: the scripts were not started a second time.
        Assert.Same(host, LuaManager.Instance);
        Assert.Empty(rig.Server.RequestsFor("mainapp.txt"));
        OneLaunchReport(rig, data => Assert.False(data.ContainsKey("api_network_status")));
    }

    [Fact]
    public async Task A_launch_mark_25_s_in_the_past_leaves_no_budget_for_the_update()
    {
        await using var rig = await LaunchRig.StartAsync();
        rig.Start();
        rig.FramesUntil(() => rig.Controller is not null);
        // The time string is a count of milliseconds, so 25_000 puts the mark 25 s back; the
        // "time_spent" checked below is in seconds.
        var mark = long.Parse(Util.GetTimeString(), CultureInfo.InvariantCulture) - 25_000;
        rig.Controller!.SetMarkTimeString(mark.ToString(CultureInfo.InvariantCulture));
        rig.FramesUntil(() => rig.Controller.IsOverUpdateStep);
        var over = Kite.Engine.Runtime.Time.FrameCount;
        rig.FramesUntil(() => rig.ScriptsStarted);

        // With the budget already used up, the scripts must follow within two frames of the update
        // step ending, not after another wait.
        Assert.InRange(Kite.Engine.Runtime.Time.FrameCount - over, 0, 2);
        Assert.Empty(rig.Server.RequestsFor("mainapp.txt"));
        Assert.True(int.Parse(Sent(rig, "unzip_finish")[0]["time_spent"], CultureInfo.InvariantCulture) >= 25);
        OneLaunchReport(rig, data => Assert.Equal("timeout", data["unzip"]));
    }

    /// <summary>
    /// The ratio is height over width. 2160/1080 is 2.0 and gives 720 by 1280; 2106/1080 is exactly
    /// 1.95 and keeps 750 by 1334, so the limit itself does not count as taller; 1280/720 is about
    /// 1.78.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, 720, 1280)]
    [InlineData(1080, 2106, 750, 1334)]
    [InlineData(720, 1280, 750, 1334)]
    public async Task Screens_taller_than_1_95_lay_the_launch_screen_out_on_720_by_1280(int width, int height, int refWidth, int refHeight)
    {
        await using var rig = await LaunchRig.StartAsync(screenWidth: width, screenHeight: height);
        rig.Start();
        rig.FramesUntil(() => rig.Controller?.isStarUpdate == true);
        Assert.Equal(new Vector2(refWidth, refHeight), rig.Controller!.GameObject.GetComponent<CanvasScaler>()!.ReferenceResolution);
    }

    [Fact]
    public async Task The_dots_cycle_every_120_frames_and_the_label_follows_the_bar()
    {
        await using var rig = await LaunchRig.StartAsync();
        rig.Native.AnswerAtOnce = false; // the launch waits, so the screen stays up
        rig.Start();
        rig.FramesUntil(() => rig.Controller?.isStarUpdate == true);
        var controller = rig.Controller!;
        var shown = new List<string>();
        // Seven changes 30 frames apart span 180 frames, so 240 samples hold them wherever in the
        // cycle the sampling begins.
        for (var i = 0; i < 240; i++)
        {
            rig.Frame();
            shown.Add(controller.loadingText!.Value);
        }
        // The first update shows the plain word; a dot comes every 30 frames and the fourth step starts over.
        var changes = Enumerable.Range(1, shown.Count - 1).Where(i => shown[i] != shown[i - 1]).Select(i => (Frame: i, Text: shown[i])).ToList();
        Assert.Equal(["loading .", "loading . .", "loading . . .", "loading", "loading .", "loading . .", "loading . . ."], changes.Select(c => c.Text).Take(7));
        var steps = changes.Select(c => c.Frame).Take(7).ToList();
        // Checks the gaps and not the frame numbers, as the first sample's place in the cycle is
        // not fixed.
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.Equal(30, p.Second - p.First));

        // A tween still running on the bar would overwrite the fill set below before the label is
        // read.
        Kite.Engine.Tweening.Tweens.KillAll();
        // The percentage is cut off, not rounded: 0.5399 gives "53%", where rounding would give
        // "54%".
        foreach (var (fill, label) in new[] { (0.5f, "50%"), (0.5399f, "53%"), (0f, "0%"), (1f, "100%") })
        {
            controller.loadingPro!.FillAmount = fill;
            rig.Frame();
            Assert.Equal(label, controller.loadingProgressText!.Value);
            // The label's parent moves with the end of the bar: at a fill of 0.5 it stands at half
            // of LOADING_SIZE, compared to three decimals.
            Assert.Equal(fill * MainAppLaunchController.LOADING_SIZE, controller.loadingProgressTextParent!.AnchoredPosition.X, 3);
        }
    }
}
