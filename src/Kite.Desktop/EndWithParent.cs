using System.Runtime.InteropServices;

namespace Kite.Desktop;

/// <summary>
/// A player started by a tool that names itself in <see cref="Variable"/> (kite run does) ends its run when that
/// tool is gone, however it went: a killed tool can pass nothing on. On Linux the kernel sends the player a
/// terminate signal when its parent dies, which ends the run like a closed window. A player started any other
/// way is left as it was.
/// </summary>
internal static partial class EndWithParent
{
    /// <summary>The process id of the tool the player's run belongs to.</summary>
    public const string Variable = "KITE_END_WITH_PARENT";

    const int PR_SET_PDEATHSIG = 1;
    const int SIGTERM = 15;

    /// <summary>Call once the terminate signal's handler is in place: a tool already gone sends it at once.</summary>
    public static void Apply()
    {
        var named = Environment.GetEnvironmentVariable(Variable);
        if (named is null) return;
        // Not handed on to what the player may start in turn.
        Environment.SetEnvironmentVariable(Variable, null);
        if (!OperatingSystem.IsLinux() || !int.TryParse(named, out var parent) || parent <= 1) return;
        if (prctl(PR_SET_PDEATHSIG, SIGTERM, 0, 0, 0) != 0) return;
        // The tool may have died before the request was made: the player then has another parent already.
        if (getppid() != parent) kill(Environment.ProcessId, SIGTERM);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int prctl(int option, nuint arg2, nuint arg3, nuint arg4, nuint arg5);

    [LibraryImport("libc")]
    private static partial int getppid();

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}
