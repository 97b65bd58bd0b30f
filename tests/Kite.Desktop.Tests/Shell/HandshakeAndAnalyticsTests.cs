/*
 * Follows the start-up handshake and the analytics from the plugin manager through the native
 * bridge to the desktop shell and back. Registering a network callback starts the handshake; the
 * shell answers after its delay, so the tests must let rig time pass before they look. Analytics
 * are checked by parsing the JSON lines the shell wrote. Two tests take a side away, the shell or
 * the phone platform, and expect quiet defaults instead of answers.
 */
using System.Text.Json;
using Kite.Desktop.Shell;
using Kite.Engine.Platform;
using Kite.Host.Services;

namespace Kite.Desktop.Tests.Shell;

/// <summary>The start-up handshake and the analytics, through the bridge and the desktop shell.</summary>
public class HandshakeAndAnalyticsTests
{
    [Theory]
    [InlineData("wifi", true, true)]
    [InlineData("on", true, false)]
    [InlineData("off", false, false)]
    public void The_ready_handshake_is_answered_once_with_the_network_state(string network, bool available, bool wifi)
    {
        // Two frames fall inside the 0.3 s delay and the following second goes past it. The
        // network "on" means available without wifi, so it gives true and false.
        using var rig = new ShellRig(new ShellProfile { Network = network, HandshakeDelaySeconds = 0.3 });
        var answers = new List<string>();
        rig.Plugins.AddNetworkCheckCallBack(answers.Add);
        rig.Frames(2);
        Assert.Empty(answers); // the answer comes after the shell's delay, between frames
        rig.Seconds(1);
        Assert.Equal([network], answers);
        Assert.Equal(available, PluginManager.netAvailable);
        Assert.Equal(wifi, PluginManager.isWifi);

        // A second answer without a new registration reaches nobody.
        rig.Plugins.NotifyUnityIsReady();
        rig.Seconds(1);
        Assert.Single(answers);
        Assert.Contains(rig.S.Native.Calls, c => c is { ClassName: "com.common.android.utils.TovSDK", Method: "unityIsReady" });
    }

    [Fact]
    public void Without_a_native_side_the_handshake_logs_its_failure_and_never_answers()
    {
        // With no shell the Java class cannot be found; the exception ends up in the log and does
        // not reach the caller.
        using var rig = new ShellRig(withShell: false);
        var answered = false;
        rig.Plugins.AddNetworkCheckCallBack(_ => answered = true);
        rig.Seconds(2);
        Assert.False(answered);
        Assert.Contains(rig.LogLines, l => l.StartsWith("Something is wrong while atempt to notify unity is ready java.lang.ClassNotFoundException", StringComparison.Ordinal));
    }

    [Fact]
    public void The_network_can_change_while_running()
    {
        using var rig = new ShellRig(new ShellProfile { Network = "wifi" });
        Assert.True(PluginManager.netAvailable);
        // Both ways of asking read the present state, so the change shows without a new handshake
        // or a frame in between.
        rig.S.Network = NetworkReachability.NotReachable;
        Assert.False(PluginManager.netAvailable);
        Assert.False(rig.Plugins.internalSDk.checkNetworkAvailable());
    }

    [Fact]
    public void Events_and_screen_events_become_lines_of_the_analytics_file()
    {
        using var rig = new ShellRig();
        var analytics = rig.Plugins.analyticsPlugin;
        analytics.SendEvent("subapp_open", new Dictionary<string, string> { ["app"] = "subapp1", ["from"] = "home" });
        analytics.SendScreenEvent("Home");
        // The host service writes to the same file as the plugin, so this becomes the third line,
        // after the event and the screen event.
        HostServices.Analytics.SendEvent("via_host", new Dictionary<string, string>());
        var lines = File.ReadAllLines(rig.S.Analytics.FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.Equal(("event", "subapp_open"), (lines[0].GetProperty("kind").GetString(), lines[0].GetProperty("name").GetString()));
        Assert.Equal("subapp1", lines[0].GetProperty("parameters").GetProperty("app").GetString());
        Assert.Equal("home", lines[0].GetProperty("parameters").GetProperty("from").GetString());
        Assert.Equal(("screen", "Home"), (lines[1].GetProperty("kind").GetString(), lines[1].GetProperty("name").GetString()));
        Assert.Equal("via_host", lines[2].GetProperty("name").GetString());
        // A Unix time in seconds would be about a thousand times smaller and fail this bound; one
        // in milliseconds passes.
        Assert.True(lines[0].GetProperty("time").GetInt64() > 1_600_000_000_000);
        Assert.Equal(0, rig.S.Native.LiveTemporaries); // the map's strings were released
    }

    [Fact]
    public void On_the_desktop_platform_the_services_answer_defaults_and_touch_no_adapter()
    {
        // The shell is present here, so the empty call list shows that the platform alone keeps
        // the services from calling it. The answers are false, an empty name and a density of 1.
        using var rig = new ShellRig(platform: RuntimePlatform.Desktop);
        var p = rig.Plugins;
        p.analyticsPlugin.SendEvent("e", new Dictionary<string, string>());
        Assert.False(p.adsPlugin.ShowAd(AdType.AdTypeRewardedAds));
        Assert.Equal("", p.internalSDk.getAppName());
        Assert.Equal(1f, p.internalSDk.densityScale());
        Assert.False(p.ShowRewardAdOrShowCrossIfRewardNotReady(null));
        rig.Seconds(1);
        Assert.Empty(rig.S.Native.Calls);
        Assert.False(File.Exists(rig.S.Analytics.FilePath));
    }
}
