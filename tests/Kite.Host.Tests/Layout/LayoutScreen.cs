/*
 * Boots an engine runtime in a new temporary directory, with a clock stepping 0.1 seconds, and
 * puts a main camera ten units in front of the z = 0 plane. Tests hold it in a using block, attach
 * components through Add and advance frames through Runtime. Dispose ends the runtime before
 * deleting its directory.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;

namespace Kite.Host.Tests.Layout;

/// <summary>A runtime on a screen of the given size with an orthographic main camera.</summary>
public sealed class LayoutScreen : IDisposable
{
    readonly string _root;

    public LayoutScreen(int width, int height, RuntimePlatform platform = RuntimePlatform.Android)
    {
        Log.SetConsole(false);
        _root = Directory.CreateTempSubdirectory("kite-layout-").FullName;
        var options = PlatformOptions.InDirectory(_root) with { Platform = platform, ScreenWidth = width, ScreenHeight = height };
        Runtime = new EngineRuntime(new EngineOptions { Clock = new FixedStepClock(0.1), Platform = options });
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 0, -10);
        Camera = go.AddComponent<Camera>();
    }

    public EngineRuntime Runtime { get; }
    public Camera Camera { get; }

    /// <summary>Adds the component to a fresh object with its fields set before it wakes.</summary>
    public T Add<T>(string name, Action<T> setup, GameObject? on = null) where T : Component
    {
        var go = on ?? new GameObject(name);
        // Deactivating first keeps the component from waking inside AddComponent; a passed-in
        // object is switched off and on too, with everything on it.
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setup(c);
        go.SetActive(true);
        return c;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
