using System.Diagnostics;

namespace Kite.Bench.Update;

/// <summary>Runs a peer tool to the end; a peer that fails makes its timing worthless, so it throws.</summary>
public static class Peer
{
    public static void Run(string workingDirectory, string tool, params string[] args) => Output(workingDirectory, tool, args);

    /// <summary>Runs the tool to the end and returns what it wrote to standard output.</summary>
    public static string Output(string workingDirectory, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool)
        {
            WorkingDirectory = workingDirectory,
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(tool + " did not start.");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} exited {process.ExitCode}: {errors.Result}");
        return output.Result;
    }
}
