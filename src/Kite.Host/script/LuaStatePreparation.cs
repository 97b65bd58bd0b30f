using System.Runtime.CompilerServices;
using Kite.Engine.Assets;
using Kite.Engine.Logging;
using Kite.Lua;

namespace Kite.Host.Script;

/// <summary>
/// The script host's first Lua state, made on a worker thread while the window opens: loading the Lua library,
/// the standard libraries, the prelude and the list of exposed classes need neither the window nor the engine,
/// and take a good part of the start. A second worker meanwhile takes the binding layer and the bundle reader
/// once through their code, which the app's first class and first bundle would otherwise pay for on the main
/// thread. The host takes the state when it starts (<see cref="LuaManager"/>); an error in making it is thrown
/// there, as if the host had made the state itself.
/// Given a class list, the worker also binds the exposed classes the app's scripts used at their last start (the
/// host writes the list with <see cref="RecordClasses"/> once Main has run), so that binding them is not paid on
/// the main thread either. The list is a hint: names that are not exposed classes are passed over.
/// </summary>
public sealed class LuaStatePreparation : IDisposable
{
    /// <summary>The class list's file name in the cache folder.</summary>
    public const string ClassListFile = "script-classes.txt";

    readonly Thread _making;
    readonly Thread _warming;
    readonly string? _classList;
    string[] _listed = [];
    LuaState? _state;
    Exception? _error;
    int _taken;

    LuaStatePreparation(string? classList)
    {
        _classList = classList;
        // Plain threads: the start does not pay for the thread pool or the task machinery.
        _making = new Thread(Make) { IsBackground = true, Name = "Kite Lua start" };
        _warming = new Thread(WarmUp) { IsBackground = true, Name = "Kite warm-up" };
    }

    /// <summary>Starts both workers; <paramref name="classList"/>: the file of classes to bind ahead (and to
    /// record), or null.</summary>
    public static LuaStatePreparation Start(string? classList = null)
    {
        var p = new LuaStatePreparation(classList);
        // The warm-up first: the state's worker loads the Lua library at once, and starting a thread meanwhile
        // waits for the loader.
        p._warming.Start();
        p._making.Start();
        return p;
    }

    void Make()
    {
        try
        {
            _state = LuaManager.NewState(null);
            // What the exposed classes' members give scripts is worked out once per process (tens of ms and about
            // 10 MB of reflection's garbage), here rather than at the first such value a script gets on the main
            // thread; but not when the app's last run got no such value (its class list is there, the mark is not).
            if (_classList is null || !File.Exists(_classList) || File.Exists(ReachMark)) _ = _state.Surface.Reached;
        }
        catch (Exception ex)
        {
            _error = ex;
            return;
        }
        if (_classList is null) return;
        try
        {
            _listed = File.Exists(_classList) ? File.ReadAllLines(_classList) : [];
            _state.BindAhead(_listed);
        }
        catch (Exception ex)
        {
            // Binding fails ahead as it would on first use (a fault of the binding, not of the list): said here, as
            // the script that reaches the class no longer would be told.
            Log.Warning("script host: binding the listed classes ahead failed: " + ex.Message);
        }
    }

    /// <summary>Writes the classes <paramref name="state"/> has bound to the class list, when they are not the
    /// ones listed already.</summary>
    public void RecordClasses(LuaState state)
    {
        if (_classList is null) return;
        RecordReach(state, endOfRun: false);
        var bound = state.BoundClasses();
        if (bound.SequenceEqual(_listed)) return;
        try
        {
            File.WriteAllLines(_classList, bound);
            _listed = [.. bound];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Debug("script host: the class list could not be written: " + ex.Message);
        }
    }

    /// <summary>Beside the class list: there when the app's scripts needed the reach, so that the next start
    /// works it out ahead.</summary>
    string ReachMark => Path.ChangeExtension(_classList!, ".reach");

    /// <summary>Marks that <paramref name="state"/> needed the reach; at the end of the run, unmarks a run that
    /// did not (until then a later value may still need it).</summary>
    void RecordReach(LuaState state, bool endOfRun)
    {
        try
        {
            var marked = File.Exists(ReachMark);
            if (state.Surface.ReachNeeded && !marked) File.WriteAllText(ReachMark, "");
            else if (!state.Surface.ReachNeeded && marked && endOfRun) File.Delete(ReachMark);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Debug("script host: the reach mark could not be written: " + ex.Message);
        }
    }

    /// <summary>The state, waiting for it; null once taken. Rethrows what making it threw.</summary>
    internal LuaState? Take()
    {
        if (Interlocked.Exchange(ref _taken, 1) != 0) return null;
        _making.Join();
        if (_error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_error);
        return _state;
    }

    /// <summary>Waits for both workers and closes the state when no host took it.</summary>
    public void Dispose()
    {
        _warming.Join();
        if (Interlocked.Exchange(ref _taken, 1) != 0)
        {
            if (_classList is not null && _state is { } used) RecordReach(used, endOfRun: true);
            return;
        }
        _making.Join();
        if (_error is not null) Log.Debug("script host: the prepared Lua state was not used and could not be made: " + _error.Message);
        _state?.Dispose();
    }

    static void WarmUp()
    {
        try
        {
            ReadBundleInMemory();
            // Alongside the state being made and then used on the main thread: only where the runtime's C library
            // is the process's (always so in the player; tests load a second runtime), and where the binding's
            // paths are compiled as they first run (the native player's are compiled already).
            var runtime = Kite.Lua.Native.LuaLibrary.DefaultRuntime;
            if (RuntimeFeature.IsDynamicCodeCompiled && Kite.Lua.Native.LuaLibrary.Load(runtime).InGlobalScope) LuaWarmUp.Run(runtime);
        }
        catch (Exception ex)
        {
            Log.Warning("script host: warming up at start failed: " + ex.Message);
        }
    }

    /// <summary>Opens a small script bundle made in memory, as the host opens its first one (zip, inflate, the
    /// table's JSON); no engine object is made, so nothing of the app's state changes.</summary>
    static void ReadBundleInMemory()
    {
        const string source = "(warm-up)";
        var table = $$"""{"format":"{{BundleFormat.FormatTag}}","name":"lua/lua_warmup.unity3d","assets":[{"name":"a.lua.bytes","kind":"{{AssetKinds.Text}}","file":"a.lua.bytes"}]}""";
        var bytes = DeterministicZip.Write(new Dictionary<string, byte[]>
        {
            [BundleFormat.TableEntry] = System.Text.Encoding.UTF8.GetBytes(table),
            ["a.lua.bytes"] = "return 1"u8.ToArray(),
        });
        using var zip = new ZipDirectory(new MemoryStream(bytes, writable: false), source);
        var read = BundleTable.Parse(zip.Read(BundleFormat.TableEntry), source);
        _ = zip.Read(read.Assets[0].File!);
    }
}
