/*
 * Runs the checker over the packs found in a directory, prints what it reports and turns the count
 * into an exit code. Each pack is checked with the whole list at hand, so references between packs
 * can be resolved.
 */
using Kite.Tools.Cli;
using Kite.Tools.Running;

namespace Kite.Tools.Checking;

/// <summary>"kite check DIR": every problem on a line of its own ("file:line: what"), then a summary.</summary>
public static class CheckCommand
{
    public static int Run(Arguments a, TextWriter stdout)
    {
        var id = a.Option("id");
        a.CheckAllUsed(1);
        var packs = PackFolders.Find(a.Positional[0], id);
        int total = 0, warnings = 0;
        foreach (var pack in packs)
        {
            var problems = PackChecker.Check(pack, packs);
            foreach (var p in problems) stdout.WriteLine(p);
            warnings += problems.Count(p => p.IsWarning);
            total += problems.Count(p => !p.IsWarning);
        }
        var warned = warnings == 0 ? "" : $", {warnings} warning(s)";
        stdout.WriteLine(total == 0
            ? $"kite check: {string.Join(", ", packs.Select(p => p.Id))}: no problems{warned}"
            : $"kite check: {total} problem(s){warned}");
        // Warnings are printed and counted apart, but alone they still give 0.
        return total == 0 ? 0 : 1;
    }
}
