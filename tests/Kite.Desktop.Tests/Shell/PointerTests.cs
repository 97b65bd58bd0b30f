/*
 * Presses are fed straight into the shell's TakePointer, and MouseLeftDown of the returned events
 * tells who got them: true leaves the press to the app, false means an overlay kept it. Overlays
 * are raised through the plugin adapters and given a frame to appear, then closed by tapping the
 * centre of the button box that the overlay class itself computes.
 */
using System.Numerics;
using Kite.Desktop.Shell;
using Kite.Engine.Graphics;
using Kite.Host.Services;

namespace Kite.Desktop.Tests.Shell;

/// <summary>The shell's overlays see the pointer before the app does.</summary>
public class PointerTests
{
    static WindowEvents Down(Vector2 p) => new(false, true, false, p, true, false);

    [Fact]
    public void The_banner_takes_presses_on_itself_only_and_a_full_screen_ad_takes_them_all()
    {
        using var rig = new ShellRig();
        rig.Plugins.adsPlugin.ShowAd(AdType.AdTypeBannerAds);
        rig.Frames(1);
        // Twenty pixels above the bottom edge lies inside the banner; y = 300 is well above it.
        var onBanner = new Vector2(360, rig.S.ScreenHeight - 20);
        var onApp = new Vector2(360, 300);
        Assert.False(rig.S.TakePointer(Down(onBanner)).MouseLeftDown);
        Assert.True(rig.S.TakePointer(Down(onApp)).MouseLeftDown);

        rig.Plugins.adsPlugin.ShowAd(AdType.AdTypeInterstitialAds);
        rig.Frames(1);
        Assert.False(rig.S.TakePointer(Down(onApp)).MouseLeftDown);
        // The tap runs one frame itself; two more let the removal reach the plugin manager, which
        // the next check asks.
        rig.Tap(InterstitialOverlay.CloseButton(rig.S.ScreenWidth, rig.S.ScreenHeight).Center);
        rig.Frames(2);
        Assert.False(rig.Plugins.CheckScreenAdIsShowed());
        Assert.True(rig.S.TakePointer(Down(onApp)).MouseLeftDown);
    }

    [Fact]
    public void An_alert_holds_the_pointer_until_its_button_is_pressed_and_a_toast_never_does()
    {
        using var rig = new ShellRig();
        rig.Plugins.internalSDk.makeToast("hello");
        rig.Frames(1);
        Assert.True(rig.S.TakePointer(Down(new Vector2(360, 1030))).MouseLeftDown);
        rig.Plugins.internalSDk.popAlertDialog("Careful");
        rig.Frames(1);
        var alert = Assert.Single(rig.S.Overlays.OfType<AlertOverlay>());
        Assert.Equal("Careful", alert.Message);
        rig.Tap(new Vector2(10, 10)); // outside the dialog: nothing happens, the app sees nothing
        Assert.Single(rig.S.Overlays.OfType<AlertOverlay>());
        rig.Tap(alert.ButtonBox(0, rig.S.ScreenWidth, rig.S.ScreenHeight).Center);
        Assert.Empty(rig.S.Overlays.OfType<AlertOverlay>());
        // With these 25 frames the toast has had nearly three seconds, so the empty list proves it
        // left unaided.
        rig.Seconds(2.5);
        Assert.Empty(rig.S.Overlays);
    }
}
