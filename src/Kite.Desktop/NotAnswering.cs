using System.Runtime.InteropServices;
using Kite.Engine.Logging;

namespace Kite.Desktop;

/// <summary>
/// Ends a player that no longer answers, as a phone ends such an app. The scripts' watchdog (its own thread)
/// says when a frame is held past twice the scripts' time limit; a terminate signal the frame loop has not
/// followed within <see cref="TerminateGraceMilliseconds"/> ends the player too. Both end the process at once,
/// from the thread that decided: the main thread is stuck, and waiting for it (as a normal exit would, through
/// the libraries' exit handlers) could wait for ever.
/// </summary>
internal static class NotAnswering
{
    /// <summary>The exit code of a player whose scripts held a frame past twice their time limit.</summary>
    public const int WedgedExitCode = 4;

    /// <summary>The exit code of a player that a terminate signal found stuck: 128 + SIGTERM, as the shell reports
    /// a process the signal ended.</summary>
    public const int TerminatedExitCode = 143;

    const int TerminateGraceMilliseconds = 1500;

    static int s_watching;

    /// <summary>From now on a wedged frame ends the process.</summary>
    public static void EndWedgedFrames()
    {
        if (Interlocked.Exchange(ref s_watching, 1) != 0) return;
        Kite.Lua.LuaState.Wedged += _ => End(WedgedExitCode, $"kite-player: the app stopped answering (a frame held past twice the scripts' time limit); exit code {WedgedExitCode}");
    }

    /// <summary>After a terminate signal: the frame loop has a moment to end the run cleanly, then the process ends.</summary>
    public static void EndSoonAfterTerminate()
    {
        var deadline = new Thread(() =>
        {
            Thread.Sleep(TerminateGraceMilliseconds);
            End(TerminatedExitCode, $"kite-player: the run did not end within {TerminateGraceMilliseconds / 1000.0:0.#} s of the terminate signal " +
                $"(the main thread is held); exit code {TerminatedExitCode}");
        }) { IsBackground = true, Name = "Kite terminate deadline" };
        deadline.Start();
    }

    static readonly object Gate = new();

    static void End(int code, string line)
    {
        lock (Gate) // one ending, whichever comes first
        {
            Log.Error(line);
            Console.Out.Flush();
            Console.Error.Flush();
            _exit(code);
        }
    }

    // The log file is flushed per line; _exit skips the exit handlers of the libraries the stuck thread may hold.
    [DllImport("libc", EntryPoint = "_exit")]
    static extern void _exit(int status);
}
