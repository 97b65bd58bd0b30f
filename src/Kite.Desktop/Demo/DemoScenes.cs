using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;
using Kite.Engine.Scenes;
using Kite.Engine.UI;
using Kite.Engine.UI.Events;

namespace Kite.Desktop.Demo;

/// <summary>
/// The built-in demo: two scenes that hand over to each other, with a persistent heads-up display, to show the
/// frame loop, coroutines, scene loading, sprites, the interface toolkit, tweens, taps and painting at work until
/// real content is installed.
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

    static void BuildBounce(Scene scene)
    {
        Common(Color.FromBytes(24, 28, 38));
        new GameObject("Spawner").AddComponent<BounceSpawner>();
        new GameObject("Tapper").AddComponent<DiscTapper>();
        PaintPad.Create(DemoHud.Instance!.Canvas);
    }

    static void BuildOrbit(Scene scene)
    {
        Common(Color.FromBytes(18, 22, 44));
        new GameObject("Orbit").AddComponent<OrbitSpinner>();
        new GameObject("Tapper").AddComponent<DiscTapper>();
    }

    /// <summary>A camera of 100 pixels a unit, the event system, and the persistent display.</summary>
    static void Common(Color background)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = Screen.Height / 200f;
        cam.BackgroundColor = background;
        cam.Transform.Position = new Vector3(0, 0, -10);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        DemoHud.Ensure();
        DemoHud.Instance!.SceneStarted();
    }

    /// <summary>Half the visible world size of the main camera.</summary>
    public static Vector2 HalfView()
    {
        var cam = Camera.Main!;
        return new Vector2(cam.OrthographicSize * cam.Aspect, cam.OrthographicSize);
    }
}
