/*
 * Runs its whole cleanup in Start, in a fixed order: loaded assets, then the script host if
 * needed, then the messenger, and only then the overlay for the next app. Whether the host is
 * closed depends on two values in the local store, read by ShouldRestartScripts. The page closes
 * the host but starts no new one; its last step is to activate the overlay's "Script" object.
 */
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Templates;
using Kite.Engine.Tweening;
using Kite.Engine.UI;
using Kite.Host.Audio;
using Kite.Host.Messaging;
using Kite.Host.Resources;
using Kite.Host.Script;
using Kite.Host.Storage;

namespace Kite.Host.Shell;

/// <summary>
/// The scene between two apps: frees what the last app loaded (the main app's common bundle and music stay),
/// restarts the script host when the scripts asked for it or the way leads home, and puts up the loading overlay,
/// whose own script then carries on.
/// </summary>
public sealed class MainAppLoadingPage : Behaviour
{
    public const string LoadingBundle = "mainapp/mainapp_loadingpage_assets.unity3d";
    public const string HomeScene = "MainApp_MainPage";
    public const string OverlayName = "[MainAppLoading]";

    /// <summary>
    /// Passed to DisposeAll as the exceptions, so each entry must match the bundle's path exactly.
    /// </summary>
    public static readonly string[] KeptBundles =
    [
        "mainapp/mainapp_comm.unity3d", "mainapp/mainapp_bgm1.unity3d", "mainapp/mainapp_bgm2.unity3d", "mainapp/mainapp_bgm3.unity3d",
    ];

    protected override void Start()
    {
        if (AssetBundleManager.IsInited) AssetBundleManager.Instance.DisposeAll(KeptBundles);
        if (ResManager.IsInited) ResManager.Instance.DisposeAll(false);

        if (ShouldRestartScripts())
        {
            // Cleared before the host is closed, so that one request does not restart the scripts
            // at every later scene change.
            try { SQLite.Instance.SetValue(MainAppLaunchController.Table, "shouldResetLua", false); }
            catch (SQLiteException ex) { Log.Error("MainAppLoadingPage: shouldResetLua cannot be cleared: " + ex.Message); }
            // Asking for Instance without this check could create a host just to close it.
            if (LuaManager.IsInited)
            {
                var host = LuaManager.Instance;
                host.Close();
                Destroy(host.GameObject);
                AudioManager.Instance.StopAll(true);
            }
        }

        Messenger.Cleanup();

        AssetBundleManager.Instance.LoadAsset(LoadingBundle, bundle =>
        {
            if (bundle?.LoadAsset<ObjectTemplate>("LoadingCanvas") is not { } template) return;
            var overlay = template.Instantiate();
            // The overlay has to outlive this scene, since its script carries on into the next.
            DontDestroyOnLoad(overlay);
            overlay.Name = OverlayName;
            var block = overlay.Transform.Find("Block")?.GameObject.GetComponent<Image>();
            if (block is null)
            {
                ShowScript(overlay);
                return;
            }
            block.GameObject.SetActive(true);
            // The script starts about 0.4 seconds after the overlay appears: 0.1 of delay and 0.3
            // of fading.
            block.FadeTo(0, 0.3f).SetDelay(0.1f).OnComplete(() =>
            {
                // A faded image would still catch touches, so it stops being a target.
                block.RaycastTarget = false;
                // The overlay may have been destroyed during the fade.
                if (EngineObject.IsAlive(overlay)) ShowScript(overlay);
            });
        });
    }

    /// <summary>
    /// Either condition is enough. If the store cannot be read, the running scripts are kept.
    /// </summary>
    static bool ShouldRestartScripts()
    {
        try
        {
            var store = SQLite.Instance;
            return store.GetValue(MainAppLaunchController.Table, "nextAppSceneName", "") == HomeScene
                || store.GetValue(MainAppLaunchController.Table, "shouldResetLua", false);
        }
        catch (Exception ex) when (ex is SQLiteException or FormatException)
        {
            Log.Error("MainAppLoadingPage: the next scene cannot be read: " + ex.Message);
            return false;
        }
    }

    static void ShowScript(GameObject overlay) => overlay.Transform.Find("Script")?.GameObject.SetActive(true);
}
