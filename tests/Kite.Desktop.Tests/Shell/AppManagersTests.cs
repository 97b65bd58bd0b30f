/*
 * Checks when returning to the foreground or entering a module brings up an interstitial, and that
 * repeated entries are not counted twice. Each test builds its own ShellRig, registers empty
 * scenes and loads one by index, because the scene decides whether ads may appear. It then drives
 * GlobalManager or ModuleManager, lets frames run, and reads the outcome from listeners, the
 * shell's overlays, its native calls or the analytics file.
 */
using System.Text.Json;
using Kite.Desktop.Shell;
using Kite.Engine.Core;
using Kite.Engine.Platform;
using Kite.Host.Shell;

namespace Kite.Desktop.Tests.Shell;

/// <summary>The global and module managers with the desktop shell: return to the foreground, module entries.</summary>
public class AppManagersTests
{
    static void Scenes(ShellRig rig, int count)
    {
        for (var i = 0; i < count; i++) rig.Runtime.Scenes.Register("scene" + i, _ => { });
    }

    /// <summary>
    /// Runs two frames after the load, so that the scene change has taken effect before a test acts
    /// on it.
    /// </summary>
    static void Enter(ShellRig rig, int buildIndex)
    {
        rig.Runtime.Scenes.LoadScene(buildIndex);
        rig.Frames(2);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void Coming_back_shows_an_interstitial_only_from_the_banner_scene_on(int sceneIndex, int interstitials)
    {
        using var rig = new ShellRig(new ShellProfile { Banner = AdAvailability.Unavailable });
        Scenes(rig, 3);
        // With the threshold at 2, scene 1 gives no interstitial and scene 2 gives one; the resume
        // event is expected in both cases.
        rig.Plugins.showBannerSceneIdx = 2;
        var global = GlobalManager.Instance;
        int resumes = 0, willShow = 0;
        global.onAppResume.AddListener(() => resumes++);
        global.onInterstitialWillShow.AddListener(() => willShow++);
        Enter(rig, sceneIndex);

        // The window loses and regains focus, as a phone app leaves and comes back.
        rig.Runtime.SetFocus(false);
        rig.Frames(1);
        rig.Runtime.SetFocus(true);
        rig.Frames(2);
        Assert.Equal(1, resumes);
        Assert.Equal(interstitials, willShow);
        Assert.Equal(interstitials, rig.S.Overlays.Count(o => o is InterstitialOverlay));

        // While it is on screen, another return shows nothing more.
        rig.S.EnterForeground();
        rig.Frames(2);
        Assert.Equal(2, resumes);
        Assert.Equal(interstitials, willShow);
    }

    [Fact]
    public void A_second_global_manager_removes_itself_and_the_first_keeps_its_listeners()
    {
        using var rig = new ShellRig();
        var first = GlobalManager.Instance;
        var heard = 0;
        first.onAppResume.AddListener(() => heard++);
        // The component goes on an object of its own, since the whole object is destroyed, not
        // just the duplicate component.
        var later = new GameObject("later");
        later.AddComponent<GlobalManager>();
        rig.Frames(1);
        Assert.True(later.IsDestroyed);
        rig.S.EnterForeground();
        rig.Frames(2);
        Assert.Equal(1, heard);
        Assert.Same(first, GlobalManager.Instance);
        Assert.Equal(60, Application.TargetFrameRate);
    }

    [Fact]
    public void Entering_the_same_module_twice_sends_one_screen_event_and_shows_at_most_one_ad()
    {
        using var rig = new ShellRig(new ShellProfile { Banner = AdAvailability.Unavailable });
        Scenes(rig, 2);
        Enter(rig, 1);
        var modules = ModuleManager.Instance;
        Assert.True(modules.EnterModule("Home", true));
        // The screen event and the ad both hang on the module's name changing: the repeated Home
        // returns false and writes no second line, while Paint, entered without asking for an ad,
        // still writes its own.
        Assert.False(modules.EnterModule("Home", true));
        rig.Frames(2);
        Assert.False(modules.EnterModule("Paint", false));
        var screens = File.ReadAllLines(rig.S.Analytics.FilePath)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "screen")
            .Select(e => e.GetProperty("name").GetString()!).ToArray();
        Assert.Equal(["Home", "Paint"], screens);
        Assert.Single(rig.S.Overlays, o => o is InterstitialOverlay);
        Assert.Equal("Paint", modules.currentModuleName);
    }

    [Fact]
    public void Entering_a_module_before_the_banner_scene_shows_no_ad()
    {
        using var rig = new ShellRig();
        Scenes(rig, 2);
        // Scene 0 lies before the rig's unchanged threshold, whereas scene 1 in the test above is
        // far enough for an ad. No showAd call may even reach the native side.
        Enter(rig, 0);
        Assert.False(ModuleManager.Instance.EnterModule("Launch", true));
        Assert.DoesNotContain(rig.S.Native.Calls, c => c.Method == "showAd");
    }
}
