using System.Diagnostics;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;

namespace Kite.Bench.Update;

/// <summary>
/// An engine runtime stepped as fast as it goes, as the player would with no frame cap, or at a capped rate
/// (<see cref="FramesPerSecond"/>) to see what a frame-driven transfer does under the player's usual cap.
/// </summary>
public static class Frames
{
    /// <summary>0 steps unthrottled; otherwise each frame waits for its slot of 1/N seconds.</summary>
    public static int FramesPerSecond { get; set; }

    /// <summary>A runtime whose data directories live under <paramref name="root"/>.</summary>
    public static EngineRuntime NewRuntime(string root) =>
        new(new EngineOptions { Platform = PlatformOptions.InDirectory(root) });

    /// <summary>Steps until <paramref name="done"/> holds; gives up after <paramref name="limit"/>.</summary>
    public static void StepUntil(EngineRuntime runtime, Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        var frame = FramesPerSecond > 0 ? TimeSpan.FromSeconds(1.0 / FramesPerSecond) : TimeSpan.Zero;
        var next = TimeSpan.Zero;
        while (!done())
        {
            if (clock.Elapsed > limit) throw new TimeoutException("The scenario did not finish in " + limit);
            if (frame > TimeSpan.Zero)
            {
                next += frame;
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            runtime.Step();
        }
    }
}
