using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Core;

public class EngineWarmUpTests
{
    /// <summary>The player runs the warm-up on a worker of its own while the window opens: it must run to the end
    /// and leave no runtime behind on that thread.</summary>
    [Fact]
    public void The_warm_up_runs_a_frame_and_leaves_no_runtime_on_its_thread()
    {
        Exception? failure = null;
        EngineRuntime? left = null;
        var folder = Path.Combine(Path.GetTempPath(), "kite-warm-up-test-" + Guid.NewGuid().ToString("N"));
        var worker = new Thread(() =>
        {
            try
            {
                EngineWarmUp.Run(folder);
                left = EngineRuntime.CurrentOrNull;
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        worker.Start();
        worker.Join();
        try
        {
            Assert.Null(failure);
            Assert.Null(left);
            // Nothing is written there but the platform's folders.
            Assert.Empty(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
