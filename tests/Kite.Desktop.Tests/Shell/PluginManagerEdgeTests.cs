/*
 * Probes the plugin manager where input is repeated, malformed or badly timed. Tests either call
 * the manager and let rig time pass while the shell answers, or use Deliver to hand it a native
 * message directly, which allows payloads the shell would not send by itself. Results are read
 * from callbacks, the manager's state, the rig's log and the recorded native calls. Callbacks have
 * to be set before the message is delivered, as nothing is replayed.
 */
using Kite.Desktop.Shell;
using Kite.Engine.Assets;
using Kite.Engine.Audio;
using Kite.Engine.Core;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;
using Kite.Host.Services;

namespace Kite.Desktop.Tests.Shell;

/// <summary>The plugin manager's edges: the reward gate, the retry routine restarted, repeated notices, texts and payloads.</summary>
public class PluginManagerEdgeTests
{
    /// <summary>
    /// Addresses the manager by its object's name, as native code does, and runs one frame so that
    /// the message has been handled on return.
    /// </summary>
    static void Deliver(ShellRig rig, string method, string message)
    {
        _ = rig.Plugins; // the native side answers the manager's object, which must exist
        NativeBridge.For(rig.Runtime).Deliver("[PluginManager]", method, message);
        rig.Frames(1);
    }

    [Fact]
    public void A_second_reward_request_within_a_second_is_ignored()
    {
        using var rig = new ShellRig(new ShellProfile { Rewarded = AdAvailability.Unavailable });
        var p = rig.Plugins;
        Assert.False(p.ShowRewardAdOrShowCrossIfRewardNotReady(null));
        rig.Seconds(0.5);
        Assert.False(p.ShowRewardAdOrShowCrossIfRewardNotReady(null));
        p.ShowInterstitialRewardAd(_ => Assert.Fail("the gate is closed"));
        // The requests return false whether refused by the gate or by the missing ad, so the
        // number of showAd calls tells them apart: still one after three requests.
        Assert.Single(rig.S.Native.Calls, c => c.Method == "showAd");
        // Brings the time since the first request to 1.1 s, past the one-second gate, so the next
        // request reaches the native side as the second showAd.
        rig.Seconds(0.6);
        Assert.True(p.isCanRequestingReward);
        Assert.False(p.ShowRewardAdOrShowCrossIfRewardNotReady(null));
        Assert.Equal(2, rig.S.Native.Calls.Count(c => c.Method == "showAd"));
    }

    [Fact]
    public void A_new_interstitial_reward_request_restarts_the_retry_routine()
    {
        using var rig = new ShellRig(new ShellProfile { Interstitial = AdAvailability.Unavailable });
        var r = new AdRecorder(rig);
        var p = rig.Plugins;
        p.ShowInterstitialRewardAd(r.InterstitialCallback);
        // Each routine gives up after 5 s. The restart at 3.05 s moves the end to about 8.05 s, so
        // the check near 6 s finds it still retrying and the one near 9 s finds it finished.
        rig.Seconds(3.05);
        p.ShowInterstitialRewardAd(r.InterstitialCallback);
        rig.Frames(1);
        Assert.Single(rig.S.Overlays.OfType<LoadingOverlay>());
        // The old routine would have given up at 5 s: the new one runs until 8 s.
        rig.Seconds(3);
        Assert.True(p.isRetryingInterstitial);
        Assert.DoesNotContain("interstitial reward False", r.Events);
        rig.Seconds(3);
        // The second loading view opens before the first one closes, which explains the two
        // openings in a row. A single "interstitial reward False" shows that the replaced request
        // gets no answer of its own.
        Assert.Equal(["loading view", "loading view", "loading view gone", "alert The video is not ready yet. Please try again later.",
            "interstitial reward False", "loading view gone"], r.Events);
    }

    [Fact]
    public void The_same_ad_expanded_twice_pauses_audio_once_and_runs_the_handlers_twice()
    {
        using var rig = new ShellRig();
        var p = rig.Plugins;
        var shown = new List<string>();
        p.OnAdsShowWithAdIdHandler += (t, id) => shown.Add((int)t + " " + id);
        Deliver(rig, "OnAdsExpanded", """{"ad_type":2724,"ad_id":"v1"}""");
        Assert.True(AudioListener.Pause);
        // Makes a second pause visible: if the repeated notice paused again, the flag would be
        // true once more.
        AudioListener.Pause = false; // something else resumed the audio
        Deliver(rig, "OnAdsExpanded", """{"ad_type":2724,"ad_id":"v1"}""");
        Assert.False(AudioListener.Pause);
        Assert.Equal(["2724 v1", "2724 v1"], shown);
        Assert.True(p.CheckScreenAdIsShowed());
        Deliver(rig, "OnAdsExpanded", """{"ad_type":2720}""");
        // One collapse clears the ad although it was expanded twice, so shown ads are not counted
        // per notice. The banner, 2720, stays listed.
        Deliver(rig, "OnAdsCollapsed", """{"ad_type":2724}""");
        Assert.True(p.CheckAdIsShowed(AdType.AdTypeBannerAds));
        Assert.False(p.CheckScreenAdIsShowed()); // the banner does not cover the screen
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_state_change_before_it_stays()
    {
        using var rig = new ShellRig();
        var p = rig.Plugins;
        var second = false;
        p.OnAdsShowHandler += _ => throw new InvalidOperationException("boom");
        // This event runs after OnAdsShowHandler, so the exception thrown there keeps it from
        // being reached, while the ad has already been marked as shown.
        p.OnAdsShowWithAdIdHandler += (_, _) => second = true;
        Deliver(rig, "OnAdsExpanded", """{"ad_type":2722}""");
        Assert.True(p.CheckAdIsShowed(AdType.AdTypeInterstitialAds));
        Assert.False(second);
        Assert.Contains("PluginManager>>OnAdsShowHandler 处理有异常:boom", rig.LogLines);
    }

    /// <summary>
    /// Covers text that is not JSON, JSON that is not an object, and an object whose ad_type is not
    /// a number. Either log wording is accepted, as the failure comes at different stages.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("""{"ad_type":"many"}""")]
    public void A_broken_native_answer_is_logged_and_changes_nothing_it_cannot_read(string message)
    {
        using var rig = new ShellRig();
        Deliver(rig, "OnAdsExpanded", message);
        Deliver(rig, "OnRewarded", message);
        Assert.Contains(rig.LogLines, l => l.Contains("unreadable native answer", StringComparison.Ordinal) || l.Contains("no ad_type", StringComparison.Ordinal));
        Assert.False(rig.Plugins.CheckScreenAdIsShowed());
    }

    /// <summary>
    /// The amount may be a number or numeric text, so "3" and 5 both pay, and a missing isskipped
    /// counts as false. An amount of "lots" drops the whole record instead of paying zero.
    /// </summary>
    [Theory]
    [InlineData("""{"item_name":"coins","amount":"3","isskipped":1}""", "coins 3 True")]
    [InlineData("""{"item_name":"coins","amount":5}""", "coins 5 False")]
    [InlineData("""{"item_name":"coins","amount":"lots","isskipped":1}""", null)]
    [InlineData("garbage", null)]
    [InlineData("[1]", null)]
    [InlineData("", null)]
    public void A_reward_record_that_cannot_be_read_pays_nothing_and_is_logged(string message, string? paid)
    {
        using var rig = new ShellRig();
        var p = rig.Plugins;
        var seen = new List<string>();
        p.OnAdsRewardAction = (item, amount, skipped) => seen.Add($"{item} {amount} {skipped}");
        p.OnAdsRewardHandler += (item, amount, skipped) => seen.Add($"handler {item} {amount} {skipped}");
        Deliver(rig, "OnRewarded", message);

        // The single action comes before the event's handlers, and each gets the same values; an
        // unreadable record reaches neither.
        Assert.Equal(paid is null ? [] : new[] { paid, "handler " + paid }, seen);
        Assert.Equal(paid is null, rig.LogLines.Any(l => l.Contains("nothing is paid", StringComparison.Ordinal)));
        // The request status is back to none after unreadable records too, so a bad answer does
        // not leave a request pending.
        Assert.Equal(PluginManager.RequestRewardAdStatus.RequestRewardAdStatusNone, p.requestingRewardAdStatus);
    }

    [Fact]
    public void An_ad_kind_the_enumeration_lacks_is_shown_and_removed_like_any_other()
    {
        using var rig = new ShellRig();
        var r = new AdRecorder(rig);
        var p = rig.Plugins;
        Deliver(rig, "OnAdsExpanded", """{"ad_type":2726,"ad_id":"n1"}""");
        Assert.True(p.CheckAdIsShowed((AdType)2726));
        Deliver(rig, "OnAdsCollapsed", """{"ad_type":2726}""");
        Assert.False(p.CheckScreenAdIsShowed());
        // The list is compared whole, so it also states that the recorder saw no audio pause for
        // this kind.
        Assert.Equal(["show 2726", "will remove 2726", "remove 2726"], r.Events);
    }

    [Fact]
    public void Localization_lines_split_at_equals_signs_and_keep_carriage_returns()
    {
        using var rig = new ShellRig();
        var p = rig.Plugins;
        // The value is the second piece of the split: "a=b=c" gives "b" and drops "c". Lines end
        // at the line feed alone, so "k=v\r\n" keeps its carriage return. Lines without an equals
        // sign, such as "x", look up as empty text, just like a missing key.
        p.english = new TextAsset("en", "a=b=c\nx\nk=v\r\n\n=\nq\n");
        p.SetLanguage("English");
        Assert.Equal("b", p.GetLocalization("a"));
        Assert.Equal("v\r", p.GetLocalization("k"));
        Assert.Equal("", p.GetLocalization("x"));
        Assert.Equal("", p.GetLocalization("q"));
        Assert.Equal("", p.GetLocalization("missing"));
    }

    [Theory]
    [InlineData(false, "No network connection. Please connect to the internet and try again.", "en")]
    [InlineData(true, "没有网络连接，请连接网络后再试。", "zh")]
    public void The_alert_language_follows_the_device_only_when_allowed(bool supportLocalization, string expected, string sdkLanguage)
    {
        // The device is Chinese in both cases, so the flag alone decides between the texts, and
        // the SDK's language code follows the same choice.
        using var rig = new ShellRig(language: SystemLanguage.ChineseSimplified);
        var p = rig.Plugins;
        p.supportLocalization = supportLocalization;
        Assert.Equal(expected, p.GetLocalization(PluginManager.AdUnlockNoNetwork));
        Assert.Equal(sdkLanguage, p.internalSDk.language);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("", false)]
    [InlineData("yes", false)]
    public void Only_the_exact_text_true_asks_for_an_upgrade(string message, bool expected)
    {
        using var rig = new ShellRig();
        // Starts as null so that a callback that never ran fails the test, rather than passing for
        // false.
        bool? flag = null;
        rig.Plugins.OnUpgradeAction = f => flag = f;
        Deliver(rig, "OnNeedUpgradeVersion", message);
        Assert.Equal(expected, flag);
    }

    [Fact]
    public void The_picked_image_arrives_as_a_path_and_as_a_texture()
    {
        // The unique name keeps parallel runs apart, and the 3 by 2 size makes swapped dimensions
        // show up in the texture check.
        var picture = Path.Combine(Path.GetTempPath(), "kite-pick-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(picture, Kite.Engine.Graphics.PngEncoder.Encode(new Kite.Engine.Graphics.PixelImage(3, 2)));
        try
        {
            using var rig = new ShellRig(new ShellProfile { PickedImage = picture });
            var p = rig.Plugins;
            string? path = null;
            Texture2D? texture = null;
            p.OnPickImageFromAlbum = s => path = s;
            p.OnPickTextureFromAlbum = t => texture = t;
            p.internalSDk.pickImageFromAlbum();
            rig.Seconds(0.3);
            Assert.Equal(picture, path);
            Assert.Equal((3, 2), (texture!.Width, texture.Height));

            // An empty answer with no texture callback does nothing; a missing file gives no texture.
            p.OnPickTextureFromAlbum = null;
            Deliver(rig, "OnPickImageFinished", "");
            p.OnPickTextureFromAlbum = t => texture = t;
            // The doubled slash is reduced to one even though the file does not exist. The texture
            // still holds the earlier picture here, so finding null proves that the callback ran
            // with no texture.
            Deliver(rig, "OnPickImageFinished", """{"path":"/no//such.png"}""");
            Assert.Equal("/no/such.png", path);
            Assert.Null(texture);
        }
        finally { File.Delete(picture); }
    }

    [Fact]
    public void The_microphone_reports_levels_a_blow_and_a_failure_after_stopping()
    {
        using var rig = new ShellRig();
        var p = rig.Plugins;
        var seen = new List<string>();
        p.OnBlowing = v => seen.Add("level");
        p.OnBlowSuccessfully = () => seen.Add("blowed");
        // Looks at the latest native call at the moment of the failure, which proves that checking
        // was stopped before the callback ran and not after it.
        p.OnBlowFailed = e => seen.Add("failed " + e + (rig.S.Native.Calls[^1].Method == "stopCheckingMicrophone" ? " after stop" : ""));
        p.StartToCheckMicrophone();
        rig.S.Internal.Blowing = true;
        rig.Seconds(0.5);
        rig.S.Internal.Blowing = false;
        rig.Frames(2);
        Deliver(rig, "MicrophoneStatusInfo", """{"state":"DENIED","error":"no permission"}""");
        // Being next to last, "blowed" also shows that no further level was reported between the
        // successful blow and the failure.
        Assert.Equal("blowed", seen[^2]);
        Assert.True(seen.Count(s => s == "level") >= 2);
        Assert.Equal("failed no permission after stop", seen[^1]);
    }

    [Theory]
    [InlineData(true, "granted 100")]
    [InlineData(false, "denied 100")]
    public void A_permission_request_is_answered_with_its_request_code(bool grant, string expected)
    {
        using var rig = new ShellRig(new ShellProfile { GrantPermissions = grant });
        string? answer = null;
        // RequestPermission takes no code here, and the answer carries 100 whether the permission
        // is granted or denied.
        rig.Plugins.OnPermissionAction = (g, code) => answer = (g ? "granted " : "denied ") + code;
        rig.Plugins.RequestPermission();
        rig.Seconds(0.3);
        Assert.Equal(expected, answer);
        Assert.Contains(rig.S.Native.Calls, c => c.Method == "requestRuntimePermissionsForUnity3D" && c.ArgumentTypes.SequenceEqual(["int", "long"]));
    }

    [Fact]
    public void A_second_plugin_manager_removes_itself()
    {
        using var rig = new ShellRig();
        var first = rig.Plugins;
        var other = new GameObject("another");
        other.AddComponent<PluginManager>();
        rig.Frames(1);
        Assert.True(other.IsDestroyed);
        Assert.Same(first, PluginManager.Instance);
        // The surviving object must keep exactly this name, because native messages are addressed
        // to it, as in Deliver.
        Assert.Equal("[PluginManager]", first.GameObject.Name);
    }
}
