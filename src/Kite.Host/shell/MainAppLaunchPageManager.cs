using System.Collections;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Networking;
using Kite.Engine.Templates;
using Kite.Host.Update;
using Kite.Host.Resources;
using Kite.Host.Script;

namespace Kite.Host.Shell;

/// <summary>
/// The first of the app's own objects: reads the build configuration, has the updater install the packaged main
/// app, closes a script host left from before and puts up the launch screen, handing it the launch mark.
/// </summary>
public sealed class MainAppLaunchPageManager : Behaviour
{
    public const string LaunchBundle = "mainapp/mainapp_launchpage_assets.unity3d";
    public const string LaunchAsset = "Launch";

    string _markInTime = "";

    /// <summary>When the launch page was created (milliseconds since 1970 UTC).</summary>
    public string MarkInTime => _markInTime;

    protected override void Awake()
    {
        _ = GlobalMessageManager.Instance;
        _markInTime = Util.GetTimeString();
    }

    protected override void Start() => StartCoroutine(ReadConfigAndInstall());

    IEnumerator ReadConfigAndInstall()
    {
        var path = ResManager.Instance.streamingAssetPath + "config.json";
        var request = WebRequest.Get(WebRequest.FileUrl(path));
        yield return request.Send();
        if (request.Error is null) AppConst.SetConfig(request.Buffer?.Text);
        else Log.Warning("MainAppLaunchPageManager: " + path + " cannot be read (" + request.Error + "); the defaults stay");
        request.Dispose();

        var updater = AppUpdateAndDownloader.Instance;
        updater.OnComplete = EnterGame;
        // A packaged main app that cannot be installed must not hold the start for ever: the launch goes on, and
        // the update that follows fetches the main app from the content server (or the scripts' error shows).
        updater.OnFail = app =>
        {
            Log.Error($"MainAppLaunchPageManager: the packaged {app} could not be installed; the update is to bring it");
            EnterGame(app);
        };
        updater.InitGame();
    }

    void EnterGame(string _)
    {
        Log.Info("======Enter Game========");
        try
        {
            // The global manager is made here on a fresh start: it carries the app-wide settings and is the
            // native side's target for the return to the foreground.
            GlobalManager.Instance.onAppResume.RemoveAllListeners();
            // Only a host left running is closed; asking for one here would start the old scripts first.
            if (LuaManager.IsInited)
            {
                var host = LuaManager.Instance;
                host.Close();
                Destroy(host.GameObject);
            }
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
        AppUpdateAndDownloader.Instance.OnComplete = null;
        AppUpdateAndDownloader.Instance.OnFail = null;

        AssetBundleManager.Instance.LoadAsset(LaunchBundle, bundle =>
        {
            if (bundle?.LoadAsset<ObjectTemplate>(LaunchAsset) is not { } template)
            {
                CannotStart(bundle is null ? $"{LaunchBundle} cannot be loaded" : $"{LaunchBundle} has no \"{LaunchAsset}\"");
                return;
            }
            var launch = template.Instantiate();
            if (launch.GetComponent<MainAppLaunchController>() is { } controller) controller._markTime = _markInTime;
            else Log.Error("MainAppLaunchPageManager: the launch screen has no MainAppLaunchController");
        }, () => CannotStart($"{LaunchBundle} cannot be loaded"));
    }

    // Without the launch screen nothing leads on: say so on the screen rather than stand still.
    static void CannotStart(string what)
    {
        Log.Error("MainAppLaunchPageManager: " + what);
        ScriptErrors.For(Kite.Engine.Runtime.EngineRuntime.Current).Report("The app cannot start", what);
    }
}
