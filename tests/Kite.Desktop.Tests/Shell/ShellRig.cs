/*
 * The constructor builds the runtime in a new temporary directory, attaches a log sink and, unless
 * told otherwise, installs the shell last, since that needs the runtime. Tests then advance time
 * through Frames, Seconds and Tap, and Dispose undoes the set-up.
 */
using System.Numerics;
using Kite.Desktop.Shell;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;
using Kite.Host.Services;

namespace Kite.Desktop.Tests.Shell;

/// <summary>A headless runtime on a fixed clock (0.1 s a frame) with the desktop shell as its native side.</summary>
public sealed class ShellRig : IDisposable
{
    readonly LineSink _log;

    public ShellRig(ShellProfile? profile = null, RuntimePlatform platform = RuntimePlatform.Android, bool withShell = true,
        SystemLanguage language = SystemLanguage.English, (int W, int H)? screen = null)
    {
        Log.SetConsole(false);
        Root = Directory.CreateTempSubdirectory("kite-shell-").FullName;
        var options = PlatformOptions.InDirectory(Root) with { Platform = platform, Language = language };
        // The pattern does not match null, so without a screen argument the size from
        // PlatformOptions stands.
        if (screen is var (w, h)) options = options with { ScreenWidth = w, ScreenHeight = h };
        Directory.CreateDirectory(options.StreamingAssetsPath);
        Runtime = new EngineRuntime(new EngineOptions { Clock = new FixedStepClock(0.1), Platform = options });
        _log = new LineSink(Environment.CurrentManagedThreadId);
        Log.AddSink(_log);
        if (withShell) Shell = DesktopShell.Install(Runtime, profile ?? new ShellProfile());
    }

    public string Root { get; }
    public EngineRuntime Runtime { get; }
    public DesktopShell? Shell { get; }
    public DesktopShell S => Shell ?? throw new InvalidOperationException("no shell");

    /// <summary>Log lines of this rig's thread.</summary>
    public IReadOnlyList<string> LogLines => _log.Lines;

    public void Frames(int n) => Runtime.Run(n);

    /// <summary>
    /// Rounding matters: 0.3 / 0.1 is slightly below 3 in floating point, and a plain cast would
    /// run 2 frames.
    /// </summary>
    public void Seconds(double s) => Runtime.Run((int)Math.Round(s / 0.1));

    /// <summary>Taps a point of the screen, then runs a frame.</summary>
    public void Tap(Vector2 p)
    {
        S.Tap(p);
        Frames(1);
    }

    public PluginManager Plugins => PluginManager.Instance;

    public void Dispose()
    {
        // Sinks are registered on the static Log, so one left behind would keep collecting after
        // the rig is gone.
        Log.RemoveSink(_log);
        Runtime.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    sealed class LineSink(int thread) : ILogSink
    {
        readonly List<string> _lines = [];

        public IReadOnlyList<string> Lines
        {
            // Returns a copy, so a caller can enumerate it while lines are still being added.
            get { lock (_lines) return [.. _lines]; }
        }

        public void Write(in LogEntry entry)
        {
            // Lines from other threads, such as tests running in parallel, are dropped.
            if (Environment.CurrentManagedThreadId != thread) return;
            lock (_lines) _lines.Add(entry.Message);
        }
    }
}
