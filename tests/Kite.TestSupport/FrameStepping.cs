using Xunit;

namespace Kite.TestSupport;

/// <summary>
/// Steps frames until a condition holds, with a deadline, so that a fault fails the test instead of hanging it.
/// Work on other threads (transfers, file reads) needs real time: past <c>framesBeforeSleeping</c> frames each
/// frame is followed by a short sleep.
/// </summary>
public static class FrameStepping
{
    public static int Until(Action step, Func<bool> done, TimeSpan deadline, int framesBeforeSleeping = 0, Action? eachFrame = null)
    {
        var end = DateTime.UtcNow + deadline;
        for (var frames = 0; ; frames++)
        {
            if (done()) return frames;
            if (frames >= framesBeforeSleeping)
            {
                if (DateTime.UtcNow > end) Assert.Fail($"Still waiting after {deadline.TotalSeconds} s ({frames} frames).");
                Thread.Sleep(1);
            }
            step();
            eachFrame?.Invoke();
        }
    }
}
