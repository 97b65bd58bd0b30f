using Kite.Engine.Logging;
using Kite.Engine.Runtime;

namespace Kite.Host.Tests.Update;

/// <summary>A runtime of its own in a temp directory, and frames stepped until a condition holds (with a deadline,
/// so that a fault fails the test instead of hanging it).</summary>
public sealed class FrameLoop : IDisposable
{
    public FrameLoop()
    {
        Log.SetConsole(false);
        Root = Directory.CreateTempSubdirectory("kite-update-").FullName;
        Runtime = new EngineRuntime(new EngineOptions { Platform = Kite.Engine.Platform.PlatformOptions.InDirectory(Root) });
    }

    public EngineRuntime Runtime { get; }

    public string Root { get; }

    public string Persistent => Runtime.Platform.PersistentDataPath;

    public void Step() => Runtime.Step();

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Runtime.Step();
            Thread.Sleep(1);
        }
    }

    public void RunUntil(Func<bool> done, double deadlineSeconds = 30, Action? eachFrame = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(deadlineSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"Still waiting after {deadlineSeconds} s.");
            Runtime.Step();
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
