using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Engine.Runtime;

/// <summary>
/// Takes the engine once through a frame on a throwaway headless runtime: a scene with a camera and a sprite,
/// input read, two steps. The first frame of a process otherwise compiles the engine's collections over its own
/// value types (ahead-of-time code cannot hold those) and readies its frame paths on the main thread; done on a
/// worker while the window opens, the app's first frames find them done. Nothing of it stays but the (empty)
/// folders its platform asks for, in a folder the caller names, so that a process ended mid-way leaves nothing
/// elsewhere.
/// </summary>
public static class EngineWarmUp
{
    /// <summary>Runs the warm-up on a worker thread; a failure is logged, never thrown.</summary>
    /// <param name="folder">Where the throwaway runtime's platform folders go (the app's cache, say).</param>
    public static void Start(string folder) =>
        new Thread(() =>
        {
            try { Run(folder); }
            catch (Exception ex) { Logging.Log.Warning("engine: warming up at start failed: " + ex.Message); }
        }) { IsBackground = true, Name = "Kite engine warm-up" }.Start();

    public static void Run(string folder)
    {
        using var runtime = new EngineRuntime(new EngineOptions
        {
            Platform = Platform.PlatformOptions.InDirectory(folder) with { ScreenWidth = 16, ScreenHeight = 16 },
            Device = new Graphics.HeadlessDevice(16, 16),
        });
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
