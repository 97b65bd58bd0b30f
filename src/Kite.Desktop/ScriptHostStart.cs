using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Desktop;

/// <summary>
/// The development start: the script host runs straight on the content already installed in the data
/// directory, without the launch page and the update, so that a content author sees a change of script at once.
/// </summary>
public static class ScriptHostStart
{
    public const string SceneName = "ScriptHost";

    /// <summary>Starts the host; false (having said why) when no scripts are installed to start.</summary>
    public static bool Begin(EngineRuntime runtime)
    {
        var installed = LuaManager.StartBundles.Any(b => File.Exists(Util.DataPath + b) || File.Exists(Application.PersistentDataPath + "/" + b));
        if (!installed)
        {
            var places = new[] { Util.DataPath + "lua/", Application.PersistentDataPath + "/lua/" }.Distinct().ToArray();
            Log.Error($"script-host: no script bundles in {string.Join(" or ", places)}; " +
                      "`kite run PACK` packs and installs a pack folder, or unpack a pack's script archive (lua.zip from `kite pack`) there");
            return false;
        }
        // The packaged configuration bounds the scripts here as in the app (its memory ceiling and time limit).
        var config = Application.StreamingAssetsPath + "/config.json";
        if (File.Exists(config)) Kite.Host.Shell.AppConst.SetConfig(File.ReadAllText(config));
        runtime.Scenes.Register(SceneName, static _ => Log.Info("script-host: " + LuaManager.Instance.GameObject.Name + " started"));
        runtime.Scenes.LoadScene(SceneName);
        return true;
    }

    /// <summary>
    /// Ends the running script host and starts a fresh one on the scripts installed now, on the scene that is
    /// showing: loaded assets are let go (a rebuilt pack may have changed them), the objects the old scripts kept
    /// across scenes are destroyed, the scene is loaded again (its objects go too) and the new host runs Main.
    /// The error screen starts clean.
    /// </summary>
    public static void Restart(EngineRuntime runtime)
    {
        if (LuaManager.IsInited)
        {
            var host = LuaManager.Instance;
            host.Close();
            Kite.Engine.Core.EngineObject.DestroyImmediate(host.GameObject);
        }
        if (ResManager.IsInited) ResManager.Instance.DisposeAll(true);
        if (AssetBundleManager.IsInited) AssetBundleManager.Instance.DisposeAll();
        // Bundles the scripts opened themselves: the new scripts open the rebuilt ones.
        foreach (var bundle in Kite.Engine.Assets.AssetBundle.GetAllLoadedAssetBundles().ToList()) bundle.Unload(true);
        // Objects the old scripts kept across scenes go too; the host's managers ("[Name]") stay.
        foreach (var root in runtime.Scenes.Persistent.GetRootGameObjects())
            if (!(root.Name.StartsWith('[') && root.Name.EndsWith(']'))) Kite.Engine.Core.EngineObject.DestroyImmediate(root);
        Kite.Host.Shell.ScriptErrors.For(runtime).Clear();
        var scene = runtime.Scenes.ActiveScene.Name;
        if (scene == SceneName || !runtime.Scenes.CanLoad(scene))
        {
            runtime.Scenes.LoadScene(SceneName);
            return;
        }
        // Another scene (one the scripts loaded) is showing: load it again, then start the host on it.
        void Loaded(Kite.Engine.Scenes.Scene s, Kite.Engine.Scenes.LoadSceneMode mode)
        {
            runtime.Scenes.SceneLoaded -= Loaded;
            _ = LuaManager.Instance;
        }
        runtime.Scenes.SceneLoaded += Loaded;
        runtime.Scenes.LoadScene(scene);
    }
}
