/*
 * Each scenario pairs a shell profile with a drive that asks for an ad, lets frames pass and taps
 * buttons. The test installs a fresh rig, attaches the recorder, runs the drive, then compares the
 * recorded events and the final request status with the row. Events are compared as an exact
 * ordered list, so an extra, missing or swapped notice fails. Time moves solely through the rig's
 * 0.1 s frames, so waits in the drives must straddle the profile's delays.
 */
using System.Numerics;
using Kite.Desktop.Shell;
using Kite.Host.Services;
using Status = Kite.Host.Services.PluginManager.RequestRewardAdStatus;

namespace Kite.Desktop.Tests.Shell;

/// <summary>
/// Rewarded-ad requests from request to payment: the desktop shell plays the ads SDK, its answers reach the
/// plugin manager as messages delivered between frames, and the recorder notes handlers, callbacks, alerts,
/// the loading view and the audio pause in the order they happened.
/// </summary>
public class RewardMachineTests
{
    const string NoNetwork = "alert No network connection. Please connect to the internet and try again.";
    const string LoadProblem = "alert The video is not ready yet. Please try again later.";

    /// <summary>
    /// Expected holds the full event list in order, and Final the status the manager must rest in
    /// once Drive returns.
    /// </summary>
    public sealed record Scenario(string Name, ShellProfile Profile, Action<ShellRig, AdRecorder> Drive, string[] Expected, Status Final)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Both helpers ask the overlay classes for their layout, so the taps follow the buttons if the
    /// layout or screen size changes.
    /// </summary>
    static Vector2 CloseButton(ShellRig rig) => InterstitialOverlay.CloseButton(rig.S.ScreenWidth, rig.S.ScreenHeight).Center;
    static Vector2 SkipButton(ShellRig rig) => VideoOverlay.SkipButton(rig.S.ScreenWidth, rig.S.ScreenHeight).Center;

    static void AskVideo(ShellRig rig, AdRecorder r, bool expect)
    {
        // The line is added after the call returns, so anything recorded during the call comes
        // first: a refusal gives the alert and then "asked: False", while an accepted request
        // gives "asked: True" and then "show 2724" in a later frame.
        r.Add("asked: " + rig.Plugins.ShowRewardAdOrShowCrossIfRewardNotReady(r.RewardCallback));
        // The return value is checked through the event list; this checks that the manager's
        // status agrees with it.
        Assert.Equal(expect, rig.Plugins.requestingRewardAdStatus == Status.RequestRewardAdStatusRewarding);
    }

    public static TheoryData<Scenario> Scenarios => new()
    {
        new("video watched to the end", new ShellProfile { VideoSeconds = 3 }, (rig, r) =>
        {
            AskVideo(rig, r, true);
            rig.Seconds(4);
        }, ["asked: True", "show 2724", "audio paused",
            "reward coins 1 False", "reward handler coins 1 False", "will remove 2724", "will remove 2724", "remove 2724", "audio resumed"],
            Status.RequestRewardAdStatusNone),

        new("video skipped", new ShellProfile { VideoSeconds = 10, SkipAfterSeconds = 2 }, (rig, r) =>
        {
            AskVideo(rig, r, true);
            rig.Seconds(1);
            // At this point 1.0 s has passed against a SkipAfterSeconds of 2. The second tap comes
            // at about 2.6 s and ends the video, which still pays, with the skipped flag set to
            // True.
            rig.Tap(SkipButton(rig)); // too early: the skip button is not there yet
            rig.Seconds(1.5);
            rig.Tap(SkipButton(rig));
            rig.Frames(2);
        }, ["asked: True", "show 2724", "audio paused",
            "reward coins 1 True", "reward handler coins 1 True", "will remove 2724", "will remove 2724", "remove 2724", "audio resumed"],
            Status.RequestRewardAdStatusNone),

        new("video fails, the interstitial in its place pays RewardCross", new ShellProfile { Rewarded = AdAvailability.Fail, FailAfterSeconds = 1 }, (rig, r) =>
        {
            AskVideo(rig, r, true);
            rig.Seconds(1.5);
            // The video failed after 1 s, so at 1.5 s the request lives on as Crossing. The reward
            // is then paid by closing the interstitial, not by the failed video.
            Assert.Equal(Status.RequestRewardAdStatusCrossing, rig.Plugins.requestingRewardAdStatus);
            rig.Seconds(2);
            rig.Tap(CloseButton(rig));
            rig.Frames(2);
        }, ["asked: True", "show 2724", "audio paused", "timeout 2724", "audio resumed", "show 2722", "audio paused",
            "will remove 2722", "reward RewardCross 1 False", "reward handler RewardCross 1 False", "will remove 2722", "remove 2722", "audio resumed"],
            Status.RequestRewardAdStatusNone),

        new("video fails and no interstitial is ready", new ShellProfile { Rewarded = AdAvailability.Fail, Interstitial = AdAvailability.Unavailable }, (rig, r) =>
        {
            // With nothing to take the video's place the status stays Failed. Compare the next
            // row, where the request is refused at once and the status is None.
            AskVideo(rig, r, true);
            rig.Seconds(2);
        }, ["asked: True", "show 2724", "audio paused", LoadProblem, "timeout 2724", "audio resumed"],
            Status.RequestRewardAdStatusFailed),

        new("no video ready", new ShellProfile { Rewarded = AdAvailability.Unavailable }, (rig, r) =>
        {
            AskVideo(rig, r, false);
            rig.Seconds(1);
        }, [LoadProblem, "asked: False"], Status.RequestRewardAdStatusNone),

        new("no network", new ShellProfile { Network = "off" }, (rig, r) =>
        {
            // A callback set before a refused request must survive it. Invoking the action at the
            // end yields this line, which shows that the refusal did not put RewardCallback in its
            // place.
            rig.Plugins.OnAdsRewardAction = (_, _, _) => r.Add("the earlier callback");
            AskVideo(rig, r, false);
            rig.Seconds(1);
            rig.Plugins.OnAdsRewardAction!("x", 0, false);
        }, [NoNetwork, "asked: False", "the earlier callback"], Status.RequestRewardAdStatusNone),

        new("interstitial reward", new ShellProfile(), (rig, r) =>
        {
            rig.Plugins.ShowInterstitialRewardAd(r.InterstitialCallback);
            Assert.Equal(Status.RequestInterstitialReward, rig.Plugins.requestingRewardAdStatus);
            rig.Seconds(1);
            rig.Tap(CloseButton(rig));
            rig.Frames(2);
        }, ["show 2722", "audio paused", "will remove 2722", "interstitial reward True", "will remove 2722", "remove 2722", "audio resumed"],
            Status.RequestRewardAdStatusNone),

        new("interstitial reward fails while showing", new ShellProfile { Interstitial = AdAvailability.Fail }, (rig, r) =>
        {
            rig.Plugins.ShowInterstitialRewardAd(r.InterstitialCallback);
            rig.Seconds(2);
        }, ["show 2722", "audio paused", LoadProblem, "timeout 2722", "audio resumed"], Status.RequestRewardAdStatusFailed),

        new("interstitial ready at the second retry", new ShellProfile { InterstitialMisses = 2 }, (rig, r) =>
        {
            // Two misses use up the first attempt and the retry at 1 s; the retry at 2 s succeeds,
            // so at 2.5 s the flag is down and the loading view has gone.
            rig.Plugins.ShowInterstitialRewardAd(r.InterstitialCallback);
            Assert.True(rig.Plugins.isRetryingInterstitial);
            rig.Seconds(2.5);
            Assert.False(rig.Plugins.isRetryingInterstitial);
            rig.Tap(CloseButton(rig));
            rig.Frames(2);
        }, ["loading view", "loading view gone", "show 2722", "audio paused",
            "will remove 2722", "interstitial reward True", "will remove 2722", "remove 2722", "audio resumed"],
            Status.RequestRewardAdStatusNone),

        new("interstitial never ready: five retries a second apart", new ShellProfile { Interstitial = AdAvailability.Unavailable }, (rig, r) =>
        {
            rig.Plugins.ShowInterstitialRewardAd(r.InterstitialCallback);
            // Retries fall at about 1, 2, 3, 4 and 5 s: at 4.5 s one is still due, at 5.5 s none
            // is.
            rig.Seconds(4.5);
            Assert.True(rig.Plugins.isRetryingInterstitial);
            rig.Seconds(1);
            Assert.False(rig.Plugins.isRetryingInterstitial);
            // One first attempt plus five retries make six refusals. The later count, two seconds
            // on, shows that no seventh attempt follows.
            Assert.Equal(6, rig.S.Native.Calls.Count(c => c.Method == "showAd" && c.Result is false));
            rig.Seconds(2);
            Assert.Equal(6, rig.S.Native.Calls.Count(c => c.Method == "showAd"));
        }, ["loading view", LoadProblem, "interstitial reward False", "loading view gone"], Status.RequestRewardAdStatusNone),
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Requests_run_to_their_end(Scenario s)
    {
        using var rig = new ShellRig(s.Profile);
        // The recorder must be attached before the drive starts, or the first events would be
        // lost.
        var recorder = new AdRecorder(rig);
        s.Drive(rig, recorder);
        Assert.Equal(s.Expected, recorder.Events);
        Assert.Equal(s.Final, rig.Plugins.requestingRewardAdStatus);
        // Whatever the outcome, no full-screen ad may be left showing and the audio pause must
        // have been lifted.
        Assert.False(rig.Plugins.CheckScreenAdIsShowed());
        Assert.False(Kite.Engine.Audio.AudioListener.Pause);
    }
}
