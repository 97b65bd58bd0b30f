/*
 * Pushes a million failures across the C#/Lua boundary, half thrown by C# under a script's pcall
 * and half raised in a Lua function that C# invokes. Round produces and counts the failures, and
 * Measure reads managed and Lua memory after both collectors have run. A warm-up round precedes
 * the first reading, so the two readings compare only what the later errors leave behind.
 */
using Kite.Engine.Logging;
using Kite.Lua.Native;
using Kite.Lua.Tests.Fixtures;

namespace Kite.Lua.Tests;

public class ErrorStressTests
{
    /// <summary>Half a million exceptions thrown by a C# method called from Lua, and half a million script errors in
    /// functions called from C#: every one is caught at the boundary, the process lives and memory stays flat.</summary>
    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_million_errors_leave_the_process_alive_and_memory_flat(LuaRuntime runtime)
    {
        const int half = 500_000;
        // The console switch is static and outlives this state, so the finally block turns it back
        // on even when an assertion fails.
        Log.SetConsole(false);
        try
        {
            using var lua = new LuaState(runtime);
            lua.RegisterType<Sample>("Test.Sample");
            lua.DoString("""
                s = Test.Sample.New()
                function fromcs() error('script failure') end
                function burst(n)
                  local failed = 0
                  for i = 1, n do
                    local ok, e = pcall(s.Fail, s)
                    if not ok and string.find(e, 'boom', 1, true) then failed = failed + 1 end
                  end
                  return failed
                end
                """);
            using var fromCs = lua.GetFunction("fromcs")!;
            using var burst = lua.GetFunction("burst")!;

            int Round(int n)
            {
                // burst counts only errors whose text contains 'boom', so a different failure
                // would leave the total short of 2 * n.
                var failures = Convert.ToInt32(burst.Call(n)[0]);
                for (var i = 0; i < n; i++)
                    if (!fromCs.Invoke()) failures++;
                return failures;
            }

            (long Managed, long Lua) Measure()
            {
                // Managed finalizers finish before the Lua collection, so that what they let go of
                // can be gone from both readings.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                lua.Collect();
                return (GC.GetTotalMemory(forceFullCollection: true), lua.MemoryBytes);
            }

            Assert.Equal(2 * 10_000, Round(10_000)); // warm-up: caches, compiled invokers, registry
            var before = Measure();
            // With the warm-up's 20,000 failures, these 980,000 make the full million.
            Assert.Equal(2 * (half - 10_000), Round(half - 10_000));
            var after = Measure();

            Assert.Contains("script failure", lua.LastError);
            // Only growth is bounded: the lower limit lets memory shrink by any amount.
            Assert.InRange(after.Managed - before.Managed, long.MinValue, 4L * 1024 * 1024);
            Assert.InRange(after.Lua - before.Lua, long.MinValue, 256L * 1024);
            Assert.Equal([3.0], lua.DoString("return 1 + 2"));
        }
        finally
        {
            Log.SetConsole(true);
        }
    }
}
