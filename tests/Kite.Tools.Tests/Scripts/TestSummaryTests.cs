/*
 * Runs the real scripts/test-summary under bash on a made-up results folder and checks its exit
 * code and output. Each row of Runs describes the Kite.Demo.Tests project, built from Found,
 * Result and Trx, while a second project that is always healthy is written beside it. AddOther
 * raises the expected totals by that project's share, so the rows can be read as if the demo
 * project were alone. Summarise starts the script and gathers both of its output streams.
 */
using System.Diagnostics;

namespace Kite.Tools.Tests.Scripts;

/// <summary>
/// scripts/test-summary, which ends ./test: what each test project ran against what discovery found in it. A run
/// that lost tests fails and names the project, whatever its runner said.
/// </summary>
public sealed class TestSummaryTests : IDisposable
{
    readonly TempTree _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Discovery lists Rows once and without arguments, while the results carry Rows(n: 1) and
    /// Rows(n: 2), so four results stand for three found tests. Names here are plain text, where
    /// the results hold them escaped for XML.
    /// </summary>
    const string Found = """
        Test run for /x/Kite.Demo.Tests.dll (.NETCoreApp,Version=v10.0)
        The following Tests are available:
            Demo.Tests.One
            Demo.Tests.Two(text: "a<b")
            Demo.Tests.Rows
        """;

    /// <summary>
    /// The name goes into the XML attribute as it is, so callers must pass quotes and angle
    /// brackets already escaped.
    /// </summary>
    static string Result(string name, string outcome = "Passed") =>
        $"""    <UnitTestResult executionId="e" testId="t" testName="{name}" computerName="vm" duration="00:00:00.01" outcome="{outcome}" testListId="l" />""";

    /// <summary>
    /// Order matters, because Runs cuts this array by position: the first three leave out Rows(n:
    /// 2), the first two lose Rows altogether, and the first one keeps only One.
    /// </summary>
    static readonly string[] AllPassed =
        [Result("Demo.Tests.One"), Result("Demo.Tests.Two(text: &quot;a&lt;b&quot;)"), Result("Demo.Tests.Rows(n: 1)"), Result("Demo.Tests.Rows(n: 2)")];

    /// <summary>
    /// Trx places this inside ResultSummary, whose outcome stays Completed, so the crash shows only
    /// in this RunInfo.
    /// </summary>
    const string Crashed = """
        <RunInfos><RunInfo computerName="vm" outcome="Error"><Text>The active test run was aborted. Reason: Test host process crashed : Segmentation fault</Text></RunInfo></RunInfos>
        """;

    /// <summary>
    /// A found test counts as run when it has a result, even a skipped one. With only One reported,
    /// 2 of 3 are missing and the first in discovery order, Two, is named.
    /// </summary>
    public static TheoryData<string, string[]?, string, int, int, string[]> Runs => new()
    {
        // name, results (null: no results file), run info, runner exit, summary exit, lines the output holds
        { "all ran", AllPassed, "", 0, 0, ["tests: 4 passed, 0 failed, 0 skipped; 3 of 3 found ran"] },
        { "a failure", [.. AllPassed[..3], Result("Demo.Tests.Rows(n: 2)", "Failed")], "", 1, 1, ["tests: 3 passed, 1 failed, 0 skipped; 3 of 3 found ran"] },
        { "a skip", [.. AllPassed[..3], Result("Demo.Tests.Rows(n: 2)", "NotExecuted")], "", 0, 0, ["tests: 3 passed, 0 failed, 1 skipped; 3 of 3 found ran"] },
        { "the host crashed", AllPassed[..1], Crashed, 1, 1,
            ["test: Kite.Demo.Tests: the test host crashed or was aborted", "test: Kite.Demo.Tests: 2 of its 3 found tests did not run (first: Demo.Tests.Two(text: \"a<b\"))",
             "tests: 1 passed, 0 failed, 0 skipped; 1 of 3 found ran"] },
        { "tests lost while the runner said all was well", AllPassed[..2], "", 0, 1,
            ["test: Kite.Demo.Tests: 1 of its 3 found tests did not run (first: Demo.Tests.Rows)", "tests: 2 passed, 0 failed, 0 skipped; 2 of 3 found ran"] },
        { "no results at all", null, "", 134, 1, ["test: Kite.Demo.Tests: the test host left no results (runner exit 134)", "tests: 0 passed, 0 failed, 0 skipped; 0 of 3 found ran"] },
        { "a runner that failed with nothing failed", AllPassed, "", 1, 1, ["test: Kite.Demo.Tests: the runner exited 1 with no failed test"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_summary_holds_what_ran_against_what_was_found(string name, string[]? results, string runInfo, int runnerExit, int exit, string[] lines)
    {
        _t.Write("results/Kite.Demo.Tests/found.txt", Found + "\n");
        _t.Write("results/Kite.Demo.Tests/exit", runnerExit + "\n");
        // Each row gets this text, even those that expect exit 0, so the summary must not take its
        // verdict from the log.
        _t.Write("results/Kite.Demo.Tests/run.log", "Test Run Failed.\n");
        // A second project that ran well counts too; discovery cut one of its long names short.
        _t.Write("results/Kite.Other.Tests/found.txt", "The following Tests are available:\n    Other.Tests.One\n    Other.Tests.Long(text: \"abc···\n");
        _t.Write("results/Kite.Other.Tests/exit", "0\n");
        // The full name with abcdef has to match the shortened one in found.txt, or this project
        // would count as having lost a test. The file is called other.trx where the demo project
        // has run.trx, so the script cannot rely on one file name.
        _t.Write("results/Kite.Other.Tests/other.trx", Trx([Result("Other.Tests.One"), Result("Other.Tests.Long(text: &quot;abcdef&quot;)")], ""));
        // With null no file is written, and none can be left from an earlier row, since xunit
        // makes a new instance, and so a new tree, for each case.
        if (results is not null) _t.Write("results/Kite.Demo.Tests/run.trx", Trx(results, runInfo));

        var (code, output) = Summarise(_t["results"]);

        Assert.True(code == exit, $"{name}: exit {code}\n{output}");
        foreach (var line in lines)
        {
            // The other project's tests and results are in the totals.
            var expected = line.StartsWith("tests: ", StringComparison.Ordinal) ? AddOther(line) : line;
            Assert.True(output.Contains(expected, StringComparison.Ordinal), $"{name}: no '{expected}' in\n{output}");
        }
        // Projects are named only when something is wrong with them.
        Assert.DoesNotContain("Kite.Other.Tests", output);
    }

    [Fact]
    public void Nothing_to_summarise_is_a_failure()
    {
        // The indexer only builds a path, so the folder has to be created for the script to find
        // it there and empty.
        Directory.CreateDirectory(_t["empty"]);
        var (code, output) = Summarise(_t["empty"]);
        Assert.Equal(1, code);
        Assert.Contains("no test project left anything", output);
    }

    // "tests: 4 passed, 0 failed, 0 skipped; 3 of 3 found ran" with the other project's two tests added
    static string AddOther(string line)
    {
        // The split leaves the numbers at indices 0, 2, 4, 6 and 8 with words between them. The
        // example becomes "tests: 6 passed, 0 failed, 0 skipped; 5 of 5 found ran".
        var parts = line["tests: ".Length..].Split([' ', ',', ';'], StringSplitOptions.RemoveEmptyEntries);
        return $"tests: {int.Parse(parts[0]) + 2} passed, {parts[2]} failed, {parts[4]} skipped; {int.Parse(parts[6]) + 2} of {int.Parse(parts[8]) + 2} found ran";
    }

    /// <summary>
    /// The closing quotes set how much indentation is stripped, which puts the XML declaration at
    /// the very start of the text, where XML requires it.
    /// </summary>
    static string Trx(IEnumerable<string> results, string runInfo) => $"""
        <?xml version="1.0" encoding="utf-8"?>
        <TestRun id="r" name="run" xmlns="http://microsoft.com/schemas/VisualStudio/TeamTest/2010">
          <Results>
        {string.Join("\n", results)}
          </Results>
          <ResultSummary outcome="Completed">
            {runInfo}
          </ResultSummary>
        </TestRun>
        """;

    static (int Code, string Output) Summarise(string results)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(CheckTests.RepoRoot(), "scripts", "test-summary"));
        psi.ArgumentList.Add(results);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read, since a full
        // pipe on one would block the script and leave both sides waiting.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("scripts/test-summary did not end");
        }
        return (p.ExitCode, err.GetAwaiter().GetResult() + output);
    }
}
