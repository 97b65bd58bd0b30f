using Kite.Engine.Logging;
using Kite.Engine.Runtime;
using Kite.Host.Shell;
using Kite.Host.Update;

namespace Kite.Desktop;

/// <summary>
/// The app as a phone starts it: the launch scene, whose launch page installs and updates the content and then
/// starts the scripts. The mirrors are the given content server's, or the built-in ones.
/// </summary>
public static class AppStart
{
    public static void Begin(EngineRuntime runtime, string? contentServer, bool offline)
    {
        if (contentServer is not null)
        {
            // Both mirrors of the list point at the one server, so the probe and the update go there.
            BuiltInMirrors.StorageService = contentServer;
            BuiltInMirrors.GlobalCdn = contentServer;
            BuiltInMirrors.ChinaCdn = contentServer;
            Log.Info("app: content server " + contentServer);
        }
        Kite.Host.HostContext.For(runtime).Network = new DesktopNetworkCheck(runtime, offline);
        ShellScenes.Register(runtime.Scenes);
        runtime.Scenes.LoadScene(ShellScenes.Launch);
    }
}
