using Kite.Fuzz;

namespace Kite.Host.Tests;

/// <summary>A short, fixed run of the fuzzing harness over every public parser (the long run is documented in
/// bench/README.md). The same seed gives the same inputs, so a failure here repeats.</summary>
public sealed class FuzzShortRunTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("kite-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Mutated_inputs_to_every_parser_end_in_their_documented_failures()
    {
        var targets = FuzzTargets.All(Path.Combine(_dir, "scratch"));
        // Counted, not timed: the time cap only stops a runaway and the limit per input only catches a hang.
        var reports = new FuzzRunner(targets, seed: 12, Path.Combine(_dir, "findings"), TimeSpan.FromSeconds(30))
            .Run(TimeSpan.FromMinutes(5), maxInputs: 400);
        Assert.Equal(targets.Select(t => t.Name), reports.Select(r => r.Target));
        Assert.All(reports, r => Assert.Equal(400, r.Inputs));
        Assert.Empty(reports.SelectMany(r => r.Crashes.Concat(r.Hangs)));
    }
}
