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

    (string Output, string Analytics) Run(string profile)
    {
        _player.InstallScripts(("Comm/Main.lua", Script));
        var profileFile = Path.Combine(_player.Dir, "shell.json");
        File.WriteAllText(profileFile, profile);
        var (code, output, err) = _player.Run("--headless", "--frames", "100", "--shell", profileFile);
        Assert.True(code == 0, err);
        Assert.False(output.Contains("[E]"), output);
        return (output, File.ReadAllText(Path.Combine(_player.Dir, "files", "analytics.jsonl")));
    }

    static void InOrder(string output, params string[] lines)
    {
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
        var (output, analytics) = Run("""{ "videoSeconds": 2, "banner": "unavailable" }""");
        InOrder(output, "asked for a video: true, state RequestRewardAdStatusRewarding", "on screen: AdTypeRewardedAds",
            "video showing: true", "reward: coins x1 skipped=false at 2.", "video showing: false");
        Assert.Contains("\"name\":\"reward_coins\"", analytics);
    }

    [Fact]
    public void When_the_video_fails_the_interstitial_in_its_place_pays_RewardCross()
    {
        var (output, analytics) = Run("""{ "rewarded": "fail", "failAfterSeconds": 0.5, "interstitialAutoCloseSeconds": 1, "banner": "unavailable" }""");
        InOrder(output, "asked for a video: true", "video showing: true", "PluginManager>>Ad Timeout: VIDEO_PLAYBACK_ERROR",
            "video showing: false", "on screen: AdTypeInterstitialAds", "reward: RewardCross x1 skipped=false at 1.");
        Assert.DoesNotContain("reward: coins", output);
        Assert.Contains("\"name\":\"reward_RewardCross\"", analytics);
    }
}
