using System.Runtime.InteropServices;

namespace Kite.Tools.Running;

/// <summary>The C library's kill(2): .NET ends another process only with SIGKILL, which leaves it no clean end.</summary>
internal static partial class Signals
{
    public const int SIGTERM = 15;

    /// <summary>int kill(pid_t pid, int sig); 0 when sent.</summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    public static partial int kill(int pid, int sig);
}
