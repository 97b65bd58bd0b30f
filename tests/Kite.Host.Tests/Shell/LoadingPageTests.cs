using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Host.Shell;
using Kite.Host.Resources;
using Kite.Host.Script;
using Kite.Host.Storage;

namespace Kite.Host.Tests.Shell;

/// <summary>The scene between two apps, opened by the running scripts after a real launch.</summary>
[Collection(Kite.Host.Tests.Script.LuaRuntimesCollection.Name)] // runs alone: it shares AppConst with the updater tests and runs scripts
public class LoadingPageTests
{
    [Theory]
    [InlineData("MainApp_MainPage", false, true)]
    [InlineData("ch_001_Main", true, true)]
    [InlineData("ch_001_Main", false, false)]
    public async Task The_loading_page_frees_the_last_app_and_restarts_the_scripts_when_asked(string next, bool reset, bool restarts)
    {
        await using var rig = await LaunchRig.StartAsync();
        rig.Host.Runtime.Scenes.Register(next, static _ => { });
        rig.Start();
        rig.FramesUntil(() => rig.ScriptsStarted);
        // The sample scripts lead on to their home first.
        rig.FramesUntil(() => rig.Log.Contains("home: ready"));
        var host = LuaManager.Instance;
        // A bundle of the app being left (the home loads its own again when it comes back).
        AssetBundleManager.Instance.LoadAsset("mainapp/mainapp_paint.unity3d", null);
        rig.FramesUntil(() => AssetBundle.GetLoaded("mainapp/mainapp_paint.unity3d") is not null);
        SQLite.Instance.SetValue("mainapp", "nextAppSceneName", next);
        SQLite.Instance.SetValue("mainapp", "shouldResetLua", reset);

        rig.Host.Runtime.Scenes.LoadScene(ShellScenes.Loading);
        rig.FramesUntil(() => GameObject.Find(MainAppLoadingPage.OverlayName) is not null);
        var overlayAt = rig.AppTime;
        var overlay = GameObject.Find(MainAppLoadingPage.OverlayName)!;
        Assert.False(overlay.Transform.Find("Script")!.GameObject.ActiveSelf);
        rig.FramesUntil(() => rig.Log.Contains("LoadingOverlay: next scene " + next));

        Assert.True(rig.AppTime - overlayAt >= 0.4f - 1e-4f, $"the overlay's script ran {rig.AppTime - overlayAt} s after the overlay came");
        rig.Frames(5);
        Assert.Equal(next, rig.Host.Runtime.Scenes.ActiveScene.Name);
        Assert.Null(GameObject.Find(MainAppLoadingPage.OverlayName));
        Assert.False(SQLite.Instance.GetValue("mainapp", "shouldResetLua", true));
        Assert.NotNull(AssetBundle.GetLoaded("mainapp/mainapp_comm.unity3d"));
        Assert.Null(AssetBundle.GetLoaded("mainapp/mainapp_paint.unity3d"));
        Assert.Null(AssetBundle.GetLoaded(MainAppLaunchPageManager.LaunchBundle));
        Assert.Equal(restarts, !ReferenceEquals(host, LuaManager.Instance));
        Assert.Equal(restarts, host.Lua is null);
        Assert.Equal(restarts ? 2 : 1, rig.Log.Messages.Count(m => m.Contains("mainapp: started", StringComparison.Ordinal)));
    }
}
