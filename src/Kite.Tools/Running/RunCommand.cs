using System.Diagnostics;
using System.Runtime.InteropServices;
using Kite.Engine.Logging;
using Kite.Tools.Cli;

namespace Kite.Tools.Running;

/// <summary>
/// "kite run DIR": packs a content folder, installs it into a data directory of its own and starts the player's
/// script host on it; with --watch, a saved change is rebuilt, installed and the player told to restart its
/// scripts. Options the command does not know go to the player; its exit code is the command's.
/// </summary>
public static class RunCommand
{
    /// <summary>The file in the data directory that tells a watching player to restart its scripts.</summary>
    public const string ReloadFileName = ".kite-reload";

    /// <summary>Names this tool's process to the player, which then ends its run when the tool is gone, a killed
    /// tool too (a terminate the tool hears it passes on itself).</summary>
    public const string EndWithParentVariable = "KITE_END_WITH_PARENT";

    public static int Run(IReadOnlyList<string> args)
    {
        string? dir = null, id = null, dataDir = null;
        var watch = false;
        var player = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new UsageException($"option {a} needs a value");
            switch (a)
            {
                case "--watch": watch = true; break;
                case "--id": id = Value(); break;
                case "--data-dir": dataDir = Value(); break;
                case "--start": throw new UsageException("kite run always starts the script host; --start is for the player alone");
                default:
                    if (dir is null && !a.StartsWith('-')) dir = a;
                    else player.Add(a);
                    break;
            }
        }
        if (dir is null) throw new UsageException("kite run needs a content folder");

        var packs = PackFolders.Find(dir, id);
        var root = ContentInstall.DefaultRoot(dir);
        var install = new ContentInstall(Path.Combine(root, "build"), Path.GetFullPath(dataDir ?? Path.Combine(root, "data")));
        ContentInstall.EnsureWritable(install.BuildDir);
        var updated = install.Update(packs);
        Log.Info(updated.Count == 0
            ? $"kite run: {string.Join(", ", packs.Select(p => p.Id))} unchanged; data in {install.DataDir}"
            : $"kite run: installed {string.Join(", ", updated)} into {install.DataDir}");

        var reloadFile = Path.Combine(install.FilesDir, ReloadFileName);
        string[] playerArgs = ["--start", "script-host", "--data-dir", install.DataDir, .. watch ? new[] { "--reload-when", reloadFile } : [], .. player];
        using var process = StartPlayer(playerArgs);
        using var stop = new PlayerStop(process);
        using var watcher = watch ? new ContentWatcher(dir, packs, install, reloadFile) : null;
        stop.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>
    /// A terminate, interrupt or hang-up sent to the tool is passed to the player as a terminate request, which it
    /// ends its run on like a closed window; the tool then ends with it, instead of leaving it running on its own.
    /// A player that has not ended <see cref="Grace"/> after the request is killed.
    /// </summary>
    sealed class PlayerStop : IDisposable
    {
        static readonly TimeSpan Grace = TimeSpan.FromSeconds(10);

        readonly Process _player;
        readonly PosixSignalRegistration[] _registrations;
        long _askedAt;

        public PlayerStop(Process player)
        {
            _player = player;
            _registrations =
            [
                .. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }
                    .Select(s => PosixSignalRegistration.Create(s, Ask)),
            ];
        }

        void Ask(PosixSignalContext context)
        {
            context.Cancel = true;
            Interlocked.CompareExchange(ref _askedAt, Stopwatch.GetTimestamp(), 0);
            try
            {
                if (!_player.HasExited) Signals.kill(_player.Id, Signals.SIGTERM);
            }
            catch (InvalidOperationException) { /* it has ended */ }
        }

        public void WaitForExit()
        {
            while (!_player.WaitForExit(200))
            {
                var asked = Interlocked.Read(ref _askedAt);
                if (asked == 0 || Stopwatch.GetElapsedTime(asked) < Grace) continue;
                Log.Warning($"kite run: the player did not end {Grace.TotalSeconds:0} s after it was asked to; killing it");
                _player.Kill(entireProcessTree: true);
            }
            _player.WaitForExit();
        }

        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
        }
    }

    static Process StartPlayer(IEnumerable<string> args)
    {
        var player = FindPlayer();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        psi.Environment[EndWithParentVariable] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(player);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new ToolException($"the player {player} could not be started");
    }

    /// <summary>KITE_PLAYER; else the player the tool carries (an installed or published tool has it in player/);
    /// else the player built with the tool (its project sits beside the tool's).</summary>
    public static string FindPlayer()
    {
        if (Environment.GetEnvironmentVariable("KITE_PLAYER") is { Length: > 0 } set)
            return File.Exists(set) ? set : throw new ToolException($"KITE_PLAYER={set}: no such file");
        var carried = Path.Combine(AppContext.BaseDirectory, "player", "Kite.dll");
        if (File.Exists(carried)) return carried;
        // bin/<configuration>/<framework>/ of Kite.Tools → the same of Kite.Desktop
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        var framework = here.Name;
        var configuration = here.Parent?.Name;
        var src = here.Parent?.Parent?.Parent?.Parent;
        if (configuration is not null && src is not null)
        {
            var candidate = Path.Combine(src.FullName, "Kite.Desktop", "bin", configuration, framework, "Kite.dll");
            if (File.Exists(candidate)) return candidate;
        }
        // Elsewhere in a checkout (a test's output folder): the repository's player of the same build.
        for (var dir = here; dir is not null && configuration is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Kite.Desktop", "bin", configuration, framework, "Kite.dll");
            if (File.Exists(Path.Combine(dir.FullName, "Kite.sln")) && File.Exists(candidate)) return candidate;
        }
        throw new ToolException($"the player (Kite.dll) was not found: not in {Path.GetDirectoryName(carried)} beside the tool, nor in a " +
            "checkout around it; install the tool as README.md says (its package carries the player), or set KITE_PLAYER to a player's Kite.dll");
    }
}
