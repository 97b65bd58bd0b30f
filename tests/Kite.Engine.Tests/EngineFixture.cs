/*
 * Gives each test its own engine runtime, with a clock that moves by a fixed step per frame and
 * files in a fresh temp directory. Tests call Frames to move time on and dispose the fixture at
 * the end.
 */
using Kite.Engine.Logging;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests;

/// <summary>A runtime on a fixed 0.1 s clock in a temp directory, for one test.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(double step = 0.1)
    {
        Log.SetConsole(false);
        Clock = new FixedStepClock(step);
        Root = Directory.CreateTempSubdirectory("kite-test-").FullName;
        Runtime = new EngineRuntime(new EngineOptions
        {
            Clock = Clock,
            Platform = Kite.Engine.Platform.PlatformOptions.InDirectory(Root),
        });
    }

    public FixedStepClock Clock { get; }
    public EngineRuntime Runtime { get; }
    public string Root { get; }

    public void Frames(int n) => Runtime.Run(n);

    public void Dispose()
    {
        Runtime.Dispose();
        // The runtime is disposed first so that it no longer uses the directory. An IOException
        // while deleting is ignored, so a leftover file doesn't fail the test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
