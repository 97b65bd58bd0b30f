using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;
using Kite.Host.Script;

namespace Kite.Desktop;

/// <summary>
/// What the player readies before its first frame that needs no window: the data folders made and checked,
/// the log file opened, the served tree's server (--serve) started once the folders are sound, the engine's
/// rehearsal and the script host's first state started. A windowed start
/// does it on a worker while the main thread opens the window (most of which it spends in the GL driver);
/// a headless one does it at once. Entries logged before the file is open are written to it once it is.
/// </summary>
internal sealed class PlayerPreparation : IDisposable
{
    readonly PlayerOptions _options;
    readonly bool _beside; // a window opens meanwhile: the engine's rehearsal and the warm-ups are worth it
    readonly DeferredLogSink _early = new();
    Thread? _worker;
    ExceptionDispatchInfo? _failure;
    PlatformOptions? _platform;
    string? _problem;
    FileLogSink? _fileLog;
    LuaStatePreparation? _firstLuaState;
    LocalContentServer? _contentServer;

    PlayerPreparation(PlayerOptions options, bool beside)
    {
        _options = options;
        _beside = beside;
    }

    /// <summary>The folders, platform and screen the runtime is made with (once <see cref="Finish"/> said yes).</summary>
    public PlatformOptions Platform => _platform ?? throw new InvalidOperationException("The preparation has not finished.");

    /// <summary>The server of the served tree, starting (null without --serve); after <see cref="Finish"/>.</summary>
    public LocalContentServer? ContentServer => _contentServer;

    /// <summary>The script host's first state, being made (null for the demo, which runs no scripts).</summary>
    public LuaStatePreparation? FirstLuaState => _firstLuaState;

    /// <param name="beside">Whether to do it on a worker (a window is about to open) or at once.</param>
    public static PlayerPreparation Begin(PlayerOptions options, bool beside)
    {
        var p = new PlayerPreparation(options, beside);
        Log.AddSink(p._early);
        if (beside)
        {
            p._worker = new Thread(p.Run) { IsBackground = true, Name = "Kite start" };
            p._worker.Start();
        }
        else p.Run();
        return p;
    }

    /// <summary>Waits until it is done; null when the player can go on, else what is wrong with its folders.
    /// Throws what the preparation failed with.</summary>
    public string? Finish()
    {
        _worker?.Join();
        _worker = null;
        _failure?.Throw();
        return _problem;
    }

    void Run()
    {
        try
        {
            // Before any script state is made; here rather than on the main thread, which would load the script
            // layer's assembly before the window opens.
            NotAnswering.EndWedgedFrames();
            var platform = _platform = PlatformFor(_options);
            _problem = PlayerDirectories.Prepare(platform.PersistentDataPath, platform.TemporaryCachePath, _options.DataDir is not null);
            if (_problem is not null)
            {
                _early.Discard();
                return;
            }
            _fileLog = new FileLogSink(Path.Combine(platform.PersistentDataPath, "kite.log"));
            _early.Attach(_fileLog);
            if (_options.Serve is { } served) _contentServer = LocalContentServer.StartInBackground(served);
            // The rehearsal before the script host's workers, one of which loads the Lua library at once: while a
            // library loads, starting a thread waits for the loader. It readies what the JIT would compile on the
            // main thread; the native player has nothing to compile (and is 1 MB smaller without it).
            if (_beside && RuntimeFeature.IsDynamicCodeCompiled) EngineWarmUp.Start(Path.Combine(platform.TemporaryCachePath, "warm-up"));
            // The script host's first state is made on workers of its own (the demo runs no scripts), which also
            // bind the classes the app's scripts used at their last start (a list in the cache).
            if (_options.Start != "demo")
                _firstLuaState = LuaStatePreparation.Start(Path.Combine(platform.TemporaryCachePath, LuaStatePreparation.ClassListFile));
            // The console's writers and the terminal behind them are set up on their first use, and the frame
            // loop's types loaded on its first call: otherwise both on the main thread once the window is open.
            if (_beside)
            {
                ConsoleWarmUp();
                Player.PrepareToPlay();
            }
        }
        catch (Exception ex)
        {
            _early.Discard();
            _failure = ExceptionDispatchInfo.Capture(ex);
        }
    }

    static PlatformOptions PlatformFor(PlayerOptions options)
    {
        var defaults = PlatformOptions.DesktopDefaults(options.DataDir, options.ContentDir is null ? null : Path.GetFullPath(options.ContentDir));
        return defaults with
        {
            Platform = options.Platform,
            Language = options.Language ?? defaults.Language,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        };
    }

    static void ConsoleWarmUp()
    {
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            _ = Console.In; // the terminal's set-up, which the first write would do
        }
        catch (IOException) { /* the first line then sets it up, or says what is wrong */ }
    }

    public void Dispose()
    {
        _worker?.Join();
        _contentServer?.Dispose();
        _firstLuaState?.Dispose();
        Log.RemoveSink(_early);
        _fileLog?.Dispose();
    }
}
