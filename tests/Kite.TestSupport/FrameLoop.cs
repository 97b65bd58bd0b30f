using Kite.Engine.Logging;
using Kite.Engine.Runtime;

namespace Kite.TestSupport;

/// <summary>A runtime of its own for one test, and frames stepped until a condition holds (with a deadline, so a
/// fault fails the test instead of hanging it).</summary>
public sealed class FrameLoop : IDisposable
{
    readonly string _root;

    public FrameLoop()
    {
        Log.SetConsole(false);
        _root = Directory.CreateTempSubdirectory("kite-net-").FullName;
        Runtime = new EngineRuntime(new EngineOptions { Platform = Kite.Engine.Platform.PlatformOptions.InDirectory(_root) });
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public EngineRuntime Runtime { get; }

    public int MainThreadId { get; }

    public string Root => _root;

    /// <summary>True only while a frame runs.</summary>
    public bool InFrame { get; private set; }

    public int Frames { get; private set; }

    public void Step()
    {
        InFrame = true;
        try { Runtime.Step(); }
        finally { InFrame = false; }
        Frames++;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails the test past the deadline.</summary>
    public void RunUntil(Func<bool> done, double deadlineSeconds = 30, Action? eachFrame = null) =>
        FrameStepping.Until(Step, done, TimeSpan.FromSeconds(deadlineSeconds), eachFrame: eachFrame);

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
