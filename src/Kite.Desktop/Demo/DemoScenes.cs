using Kite.Engine.Core;
using Kite.Engine.Scenes;

namespace Kite.Desktop.Demo;

/// <summary>
/// The built-in demo: two scenes that hand over to each other, with a persistent statistics overlay, to show
/// the frame loop, coroutines and scene loading at work until real content is installed.
/// </summary>
public static class DemoScenes
{
    public const string First = "Demo";
    public const string Second = "DemoOrbit";

    public static void Register(SceneSystem scenes)
    {
        scenes.Register(First, BuildBounce);
        scenes.Register(Second, BuildOrbit);
    }

    static void EnsureOverlay()
    {
        if (GameObject.Find(DemoOverlay.ObjectName) is not null) return;
        var overlay = new GameObject(DemoOverlay.ObjectName);
        overlay.AddComponent<DemoOverlay>();
        EngineObject.DontDestroyOnLoad(overlay);
    }

    static void BuildBounce(Scene scene)
    {
        EnsureOverlay();
        var spawner = new GameObject("Spawner");
        spawner.AddComponent<BounceSpawner>();
    }

    static void BuildOrbit(Scene scene)
    {
        EnsureOverlay();
        var centre = new GameObject("Orbit");
        centre.AddComponent<OrbitSpinner>();
    }
}
