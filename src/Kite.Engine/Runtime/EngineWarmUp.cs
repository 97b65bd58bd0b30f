using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Engine.Runtime;

/// <summary>
/// Takes the engine once through a frame on a throwaway headless runtime: a scene with a camera and a sprite,
/// input read, two steps. The first frame of a process otherwise compiles the engine's collections over its own
/// value types (ahead-of-time code cannot hold those) and readies its frame paths on the main thread; done on a
/// worker while the window opens, the app's first frames find them done. Nothing of it stays: the runtime is
/// disposed, its temporary folder with it.
/// </summary>
public static class EngineWarmUp
{
    /// <summary>Runs the warm-up on a worker thread; a failure is logged, never thrown.</summary>
    public static void Start() =>
        new Thread(static () =>
        {
            try { Run(); }
            catch (Exception ex) { Logging.Log.Warning("engine: warming up at start failed: " + ex.Message); }
        }) { IsBackground = true, Name = "Kite engine warm-up" }.Start();

    public static void Run()
    {
        // Without platform options the runtime works in a temporary folder of its own and deletes it when disposed.
        using var runtime = new EngineRuntime(new EngineOptions { Device = new Graphics.HeadlessDevice(16, 16) });
        _ = Input.InputSystem.For(runtime);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 1;
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, new Color(1, 1, 1, 1));
        texture.Apply();
        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(texture);
        sprite.Transform.Position = new System.Numerics.Vector3(0, 0, 1);
        runtime.Step();
        runtime.Step();
        runtime.Shutdown();
    }
}
