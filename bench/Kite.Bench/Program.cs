/*
 * Picks what the process does from its first argument: a scenario or hunt gets the remaining
 * arguments and supplies the exit code, and anything unmatched goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Kite.Bench.Update;

namespace Kite.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == ScenarioRunner.Command) return ScenarioRunner.Run(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == Paint.PaintFrameScenario.Command) return Paint.PaintFrameScenario.Run(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == Lua.SlowModeHunt.Command) return Lua.SlowModeHunt.Run(args[1..], Console.Out);
        if (args.Length == 2 && args[0] == FileServer.Command)
        {
            // Blocks until the parent process closes this child's standard input.
            FileServer.ServeAsync(args[1], Console.Out).GetAwaiter().GetResult();
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
