/*
 * Run installs a Lua script as Comm/Main.lua, writes the shell profile beside it and plays 100
 * headless frames, which is 5 s of game time. The tests then read the player's log and the
 * analytics file to see what the script was told and when. InOrder checks the sequence of log
 * lines, so the profile's delays decide which times may appear in them.
 */
namespace Kite.Desktop.Tests.Shell;

/// <summary>
/// A pack's script asks for a rewarded video through the classes the scripts see, and the real player, with the
/// desktop shell as its phone, pays the reward: after the video, or, when the video fails, after the
/// interstitial shown in its place. Headless, on a fixed clock of 0.05 s a frame.
/// </summary>
public class RewardScriptTests : IDisposable
{
    readonly ScriptedPlayer _player = new("kite-reward-script-");

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// The script asks once in Main and then polls CheckAdIsShowed on each beat, logging changes
    /// alone. Since shown starts as false, the first such line is "video showing: true". The
    /// analytics event carries the item name, which lets the tests tell a paid video from a paid
    /// interstitial.
    /// </summary>
    const string Script = """
        local log = LuaFramework.Util.Log
        function Main()
          local pm = PluginManager.Instance
          local shown = false
          pm.OnAdsShowHandler = pm.OnAdsShowHandler + function(kind)
            log('on screen: ' .. tostring(kind))
          end
          local asked = pm:ShowRewardAdOrShowCrossIfRewardNotReady(function(item, amount, skipped)
            log(string.format('reward: %s x%d skipped=%s at %.2f s', item, amount, tostring(skipped), Engine.Time.TimeSinceStart))
            pm.analyticsPlugin:SendScreenEvent('reward_' .. item)
          end)
          log('asked for a video: ' .. tostring(asked) .. ', state ' .. tostring(pm.requestingRewardAdStatus))
          UpdateBeat:Add(function()
            local now = pm:CheckAdIsShowed(AdType.AdTypeRewardedAds)
            if now ~= shown then shown = now; log('video showing: ' .. tostring(now)) end
          end)
        end
        """;

    (string Output, string Analytics) Run(string profile, string script = Script, int exitCode = 0)
    {
        _player.InstallScripts(("Comm/Main.lua", script));
        var profileFile = Path.Combine(_player.Dir, "shell.json");
        File.WriteAllText(profileFile, profile);
        var (code, output, err) = _player.Run("--headless", "--frames", "100", "--shell", profileFile);
        // The player's error text and log become the failure message, so a wrong exit code can be
        // diagnosed from the test report.
        Assert.True(code == exitCode, err + output);
        // A run meant to succeed must log no error line. One that expects another exit code has
        // errors to inspect, so the check is skipped there.
        if (exitCode == 0) Assert.False(output.Contains("[E]"), output);
        var analytics = Path.Combine(_player.Dir, "files", "analytics.jsonl");
        // If no analytics file was written the result is an empty string, so the caller's Contains
        // fails with a readable message instead of a file exception.
        return (output, File.Exists(analytics) ? File.ReadAllText(analytics) : "");
    }

    static void InOrder(string output, params string[] lines)
    {
        // The search resumes behind each match, so the texts must follow one another, though other
        // output may lie between them. A text found solely before the previous match counts as
        // missing.
        var at = 0;
        foreach (var line in lines)
        {
            var i = output.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"'{line}' does not follow in:\n{output}");
            at = i + line.Length;
        }
    }

    [Fact]
    public void The_reward_is_paid_when_the_shells_video_ends()
    {
        // A 2 s video ends well inside the 5 s run. The expected "at 2." is a prefix that accepts
        // any time from 2.00 to 2.99 s, leaving room for the frames that carry the messages.
        var (output, analytics) = Run("""{ "videoSeconds": 2, "banner": "unavailable" }""");
        InOrder(output, "asked for a video: true, state RequestRewardAdStatusRewarding", "on screen: AdTypeRewardedAds",
            "video showing: true", "reward: coins x1 skipped=false at 2.", "video showing: false");
        Assert.Contains("\"name\":\"reward_coins\"", analytics);
    }

    [Fact]
    public void When_the_video_fails_the_interstitial_in_its_place_pays_RewardCross()
    {
        // Failure after 0.5 s and an interstitial that closes itself after 1 s put the reward a
        // little past 1.5 s, hence "at 1.".
        var (output, analytics) = Run("""{ "rewarded": "fail", "failAfterSeconds": 0.5, "interstitialAutoCloseSeconds": 1, "banner": "unavailable" }""");
        InOrder(output, "asked for a video: true", "video showing: true", "PluginManager>>Ad Timeout: VIDEO_PLAYBACK_ERROR",
            "video showing: false", "on screen: AdTypeInterstitialAds", "reward: RewardCross x1 skipped=false at 1.");
        Assert.DoesNotContain("reward: coins", output);
        Assert.Contains("\"name\":\"reward_RewardCross\"", analytics);
    }

    [Fact]
    public void A_failing_script_handler_is_logged_by_the_manager_and_skips_the_handler_after_it()
    {
        const string failing = """
            local log = LuaFramework.Util.Log
            function Main()
              local pm = PluginManager.Instance
              pm.OnAdsShowHandler = pm.OnAdsShowHandler + function(kind) error('no banner art') end
              pm.OnAdsShowWithAdIdHandler = pm.OnAdsShowWithAdIdHandler + function(kind, id) log('second show handler ran') end
              pm.OnAdsRewardHandler = pm.OnAdsRewardHandler + function() log('reward handler ran') end
              pm.OnAdsRemoveHandler = pm.OnAdsRemoveHandler + function(kind) log('removed: ' .. tostring(kind)) end
              pm:ShowRewardAdOrShowCrossIfRewardNotReady(function() error('no coin jar') end)
            end
            """;
        // A script error in a bounded run ends it with 3.
        var (output, _) = Run("""{ "videoSeconds": 1, "banner": "unavailable" }""", failing, exitCode: 3);
        var lines = output.Split('\n');
        // The line numbers 4 and 8 count within the script above, so adding or removing a line
        // there changes them. Splitting the output first ties the error mark and the message to
        // the same line.
        Assert.Contains(lines, l => l.Contains("[E]", StringComparison.Ordinal) && l.Contains("PluginManager>>OnAdsShowHandler 处理有异常:Comm/Main.lua:4: no banner art", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("[E]", StringComparison.Ordinal) && l.Contains("PluginManager>>OnAdsRewardHandler 处理中有异常:Comm/Main.lua:8: no coin jar", StringComparison.Ordinal));
        Assert.DoesNotContain("second show handler ran", output);
        Assert.DoesNotContain("reward handler ran", output);
        Assert.Contains("removed: AdTypeRewardedAds", output); // the handlers of a later notice still run
    }
}
