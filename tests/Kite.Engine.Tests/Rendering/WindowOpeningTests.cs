using System.Diagnostics;

namespace Kite.Engine.Tests.Rendering;

/// <summary>Opening a window in a process that has opened and closed one before. In a child process: the fault this
/// guards against took the process down.</summary>
public sealed class WindowOpeningTests
{
    [Fact]
    public void A_window_that_cannot_open_after_one_has_closed_is_an_error_not_a_crash()
    {
        var missing = Enumerable.Range(5900, 100).Select(n => ":" + n).First(d => !File.Exists("/tmp/.X11-unix/X" + d[1..]));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kite.TestChild.dll"));
        psi.ArgumentList.Add("window-then-no-display");
        psi.ArgumentList.Add(missing);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the child did not end");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout}");
        Assert.Contains("refused: The window could not be opened", stdout);
    }
}
