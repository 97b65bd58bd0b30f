using System.Collections.Concurrent;
using System.Diagnostics;
using Kite.Engine.Logging;

namespace Kite.Tools.Running;

/// <summary>
/// Watches a content folder while the player runs: when files of a pack change (and the writes have settled),
/// the pack is built and installed again and the reload file is written, which tells the player to restart its
/// script host on the current scene. A build that fails writes its message there instead, for the error screen.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    // Editors save in several steps (temporary file, rename, attributes): wait for a short quiet spell.
    static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(40);

    readonly string _root;
    readonly IReadOnlyList<PackFolder> _packs;
    readonly ContentInstall _install;
    readonly string _reloadFile;
    readonly FileSystemWatcher _watcher;
    readonly Timer _timer;
    readonly ConcurrentDictionary<string, byte> _changed = new(StringComparer.Ordinal);
    long _lastChangeTicks;

    public ContentWatcher(string root, IReadOnlyList<PackFolder> packs, ContentInstall install, string reloadFile)
    {
        _reloadFile = reloadFile;
        _root = Path.GetFullPath(root);
        _packs = packs;
        _install = install;
        _watcher = new FileSystemWatcher(_root) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Deleted += OnChange;
        _watcher.Renamed += (s, e) => { OnChange(s, e); Note(e.OldFullPath); };
        _watcher.Error += (_, e) => Log.Warning($"watch: {e.GetException().Message}; changes may be missed");
        _watcher.EnableRaisingEvents = true;
        _timer = new Timer(_ => Poll(), null, 10, 10);
        Log.Info($"watch: {_root} ({string.Join(", ", packs.Select(p => p.Id))}); a saved change restarts the scripts");
    }

    void OnChange(object sender, FileSystemEventArgs e) => Note(e.FullPath);

    void Note(string path)
    {
        var name = Path.GetFileName(path);
        // Editor droppings (swap and backup files) change nothing a pack holds.
        if (name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal)) return;
        foreach (var p in _packs)
            if (path.StartsWith(p.Path + "/", StringComparison.Ordinal)) _changed[p.Id] = 0;
        Interlocked.Exchange(ref _lastChangeTicks, Stopwatch.GetTimestamp());
    }

    int _polling;

    /// <summary>Rebuilds and tells the player when changes have settled (one poll at a time).</summary>
    void Poll()
    {
        if (_changed.IsEmpty || Interlocked.Exchange(ref _polling, 1) == 1) return;
        try { Rebuild(); }
        finally { Volatile.Write(ref _polling, 0); }
    }

    void Rebuild()
    {
        if (Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastChangeTicks)) < Settle) return;
        var ids = _changed.Keys.ToHashSet(StringComparer.Ordinal);
        foreach (var id in ids) _changed.TryRemove(id, out _);
        var started = Stopwatch.GetTimestamp();
        IReadOnlyList<string> installed;
        try { installed = _install.Update(_packs.Where(p => ids.Contains(p.Id))); }
        catch (Exception ex) when (ex is Cli.ToolException or Cli.UsageException or Engine.Assets.BundleException or IOException or UnauthorizedAccessException)
        {
            // A half-saved or broken source: say so, on the error screen too, and keep the scripts that run.
            Log.Error($"watch: {ex.Message}");
            Tell("error: " + ex.Message);
            return;
        }
        if (installed.Count == 0) return;
        Tell("reload " + string.Join(" ", installed));
        Log.Info($"watch: {string.Join(", ", installed)} rebuilt and installed in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms");
    }

    // Written beside and moved over, so that the player never reads half a message.
    void Tell(string message) => Kite.Engine.Assets.AtomicFile.Write(_reloadFile, System.Text.Encoding.UTF8.GetBytes(message + "\n"), flushToDisk: false);

    public void Dispose()
    {
        _timer.Dispose();
        _watcher.Dispose();
    }
}
