namespace Kite.Tools.Tests;

/// <summary>Runs the tool in-process as the command line would, capturing what it prints.</summary>
public static class KiteCli
{
    public sealed record Result(int Code, string Out, string Err);

    static readonly object Gate = new();

    public static Result Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code;
        // The tool's progress goes through the process-wide log; keep parallel runs from interleaving captures.
        lock (Gate) code = Program.Run(args, stdout, stderr);
        return new Result(code, stdout.ToString(), stderr.ToString());
    }
}
