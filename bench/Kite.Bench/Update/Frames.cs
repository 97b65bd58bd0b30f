using Kite.Engine.Platform;
using Kite.Engine.Runtime;

namespace Kite.Bench.Update;

/// <summary>An engine runtime stepped as fast as it goes, as the player would with no frame cap.</summary>
public static class Frames
{
    /// <summary>A runtime whose data directories live under <paramref name="root"/>.</summary>
    public static EngineRuntime NewRuntime(string root) =>
        new(new EngineOptions { Platform = PlatformOptions.InDirectory(root) });

    /// <summary>Steps until <paramref name="done"/> holds; gives up after <paramref name="limit"/>.</summary>
    public static void StepUntil(EngineRuntime runtime, Func<bool> done, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("The scenario did not finish in " + limit);
            runtime.Step();
        }
    }
}
