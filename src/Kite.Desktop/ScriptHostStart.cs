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

    public static void Begin(EngineRuntime runtime)
    {
        var installed = LuaManager.StartBundles.Any(b => File.Exists(Util.DataPath + b) || File.Exists(Application.PersistentDataPath + "/" + b));
        if (!installed)
            Log.Error($"script-host: no script bundles in {Util.DataPath}lua/ or {Application.PersistentDataPath}/lua/; " +
                      "unpack a pack's script archive (lua.zip from `kite pack`) there first");
        runtime.Scenes.Register(SceneName, static _ => Log.Info("script-host: " + LuaManager.Instance.GameObject.Name + " started"));
        runtime.Scenes.LoadScene(SceneName);
    }
}
