using Kite.Engine.Core;
using Kite.Engine.Scenes;

namespace Kite.Host.Shell;

/// <summary>The app's built-in scenes: the launch scene first (build index 0), then the loading scene.</summary>
public static class ShellScenes
{
    public const string Launch = "MainApp_Launch";
    public const string Loading = "MainApp_Loading";

    public static void Register(SceneSystem scenes)
    {
        if (!scenes.CanLoad(Launch))
            scenes.Register(Launch, static _ => new GameObject("LaunchPage").AddComponent<MainAppLaunchPageManager>());
        if (!scenes.CanLoad(Loading))
            scenes.Register(Loading, static _ => new GameObject("LoadingPage").AddComponent<MainAppLoadingPage>());
    }
}
