using System.Text.Json.Nodes;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;
using Kite.Host.Shell;

namespace Kite.Desktop;

/// <summary>
/// The app as a phone starts it: the launch scene, whose launch page installs and updates the content and then
/// starts the scripts. With a content server the shell's mirror list names only that server; without one the
/// shell profile's list holds.
/// </summary>
public static class AppStart
{
    public static void Begin(EngineRuntime runtime, Shell.DesktopShell shell, string? contentServer)
    {
        if (contentServer is not null)
        {
            shell.Internal.MainAppUrls = MirrorList(contentServer);
            Log.Info("app: content server " + contentServer);
        }
        ShellScenes.Register(runtime.Scenes);
        runtime.Scenes.LoadScene(ShellScenes.Launch);
    }

    /// <summary>The native mirror list ("getMainAppDynamicUrls") of one server, for both content trees.</summary>
    public static string MirrorList(string server)
    {
        JsonArray Mirror() => new(new JsonObject { ["url"] = server, ["slash"] = "/", ["suffix"] = "" });
        return new JsonObject { ["urls"] = Mirror(), ["test_urls"] = Mirror() }.ToJsonString();
    }
}
