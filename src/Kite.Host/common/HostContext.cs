using Kite.Engine.Core;
using Kite.Engine.Runtime;
using Kite.Host.Services;
using Kite.Host.Shell;
using Kite.Host.Update;
using Kite.Lua;

namespace Kite.Host;

/// <summary>
/// Everything the host keeps for one engine runtime: the managers' single instances that scripts reach through
/// their <c>Instance</c>, the native services seam, the app's run-mode switches and build configuration, the
/// built-in mirrors and the pack encoding key. Got the way the engine gets its subsystems, so two runtimes in one
/// process (tests run several side by side) never see each other's state.
///
/// What stays per process, and why: the list of exposed classes (fixed at build time, read-only), the loaded Lua
/// library (one native library per process), and the key-value stores, one per data directory (a database file
/// is best served by one connection per process; see <see cref="Storage.SQLite"/>).
/// </summary>
public sealed class HostContext
{
    readonly Dictionary<Type, Behaviour> _managers = [];

    HostContext() { }

    public static HostContext For(EngineRuntime runtime) => runtime.GetSystem(static _ => new HostContext());

    /// <summary>The context of the calling thread's runtime.</summary>
    public static HostContext Current => For(EngineRuntime.Current);

    /// <summary>Where analytics events go; until the services start, the log.</summary>
    public IAnalyticsService Analytics { get; set; } = NullAnalyticsService.Instance;

    /// <summary>Calls on the activity the app runs in; until the services start, the log.</summary>
    public IHostActivity Activity { get; set; } = NullHostActivity.Instance;

    /// <summary>What the updater asks of the native side; until the services start, a device without the SDK.</summary>
    public IInternalSdk InternalSdk { get; set; } = NullInternalSdk.Instance;

    /// <summary>The run-mode switches and the build configuration (<see cref="AppConst"/>).</summary>
    public AppSettings App { get; } = new();

    /// <summary>The mirrors built into the app (<see cref="BuiltInMirrors"/>).</summary>
    public MirrorSettings Mirrors { get; } = new();

    /// <summary>The updater's transfer limits, retries and disk margin (<see cref="UpdateSettings"/>).</summary>
    public UpdateSettings Updates { get; } = new();

    /// <summary>The key byte of encoded packs: a build setting (<see cref="Obfuscator"/>).</summary>
    public byte EncodingKey { get; set; } = Obfuscator.DefaultKey;

    /// <summary>Which Lua runtime new script hosts use; null: the process default.</summary>
    public Func<LuaState>? LuaStateFactory { get; set; }

    /// <summary>The first script host's state, made while the app started; the host takes it unless a
    /// <see cref="LuaStateFactory"/> is set.</summary>
    public Script.LuaStatePreparation? FirstLuaState { get; set; }

    /// <summary>The live manager of type <typeparamref name="T"/>, or null.</summary>
    internal T? GetManager<T>() where T : Behaviour =>
        _managers.TryGetValue(typeof(T), out var m) && m is { IsDestroyed: false, IsDestroyPending: false } ? (T)m : null;

    internal bool IsManager<T>(T candidate) where T : Behaviour =>
        _managers.TryGetValue(typeof(T), out var m) && ReferenceEquals(m, candidate);

    internal void SetManager<T>(T manager) where T : Behaviour => _managers[typeof(T)] = manager;

    internal void ClearManager<T>(T manager) where T : Behaviour
    {
        if (_managers.TryGetValue(typeof(T), out var m) && ReferenceEquals(m, manager)) _managers.Remove(typeof(T));
    }
}
