using Kite.Engine.Logging;
using Kite.Engine.Runtime;
using Kite.Lua;

namespace Kite.Host.Messaging;

/// <summary>
/// The listeners of one runtime, by event name. Host code listens with typed delegates, scripts with functions;
/// a broadcast reaches both. All listeners of one event share one signature, so that a broadcast with the wrong
/// arguments is caught where it is sent, not inside some listener.
/// </summary>
public sealed class MessageBus
{
    readonly Dictionary<string, EventListeners> _events = new(StringComparer.Ordinal);

    public static MessageBus For(EngineRuntime runtime) => runtime.GetSystem(static _ => new MessageBus());

    internal static MessageBus Current => For(EngineRuntime.Current);

    /// <summary>Event names that have at least one listener.</summary>
    public IEnumerable<string> EventNames => _events.Where(e => e.Value.Count > 0).Select(e => e.Key);

    public int ListenerCount(string eventType) => _events.TryGetValue(eventType, out var e) ? e.Count : 0;

    public void Add(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var listeners = Listeners(eventType);
        var kind = handler.GetType();
        if (listeners.Signature is { } existing && existing != kind)
            throw new ArgumentException(
                $"Messenger: listeners of \"{eventType}\" take {Describe(existing)}; this one takes {Describe(kind)}", nameof(handler));
        listeners.Signature = kind;
        listeners.Handlers.Add(handler);
    }

    public void Remove(string eventType, Delegate handler)
    {
        if (!_events.TryGetValue(eventType, out var listeners)) return;
        listeners.Handlers.Remove(handler);
        listeners.ForgetSignatureWhenEmpty();
    }

    public void Add(string eventType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        Listeners(eventType).Scripts.Add(function);
    }

    public void Remove(string eventType, LuaFunction function)
    {
        if (!_events.TryGetValue(eventType, out var listeners)) return;
        var i = listeners.Scripts.FindIndex(f => f.RefersToSameValue(function));
        if (i < 0) return;
        listeners.Scripts[i].Dispose();
        listeners.Scripts.RemoveAt(i);
        listeners.ForgetSignatureWhenEmpty();
    }

    /// <summary>
    /// Calls every listener of <paramref name="eventType"/> with <paramref name="args"/>, in the order they were
    /// added. A listener added or removed during the broadcast takes effect from the next one; a failing listener
    /// is logged and the others still run.
    /// </summary>
    public void Broadcast(string eventType, object?[] args)
    {
        if (!_events.TryGetValue(eventType, out var listeners) || listeners.Count == 0) return;
        if (listeners.Signature is { } signature) CheckArguments(eventType, signature, args);
        foreach (var handler in listeners.Handlers.ToArray())
        {
            try { handler.DynamicInvoke(args); }
            catch (System.Reflection.TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"Messenger: a listener of \"{eventType}\" failed"); }
        }
        foreach (var function in listeners.Scripts.ToArray())
        {
            try { function.Call(args); }
            catch (LuaException ex) { Log.Error($"Messenger: a script listener of \"{eventType}\" failed: {ex.Message}"); }
        }
    }

    /// <summary>Removes every listener of every event (between two apps).</summary>
    public void Cleanup()
    {
        foreach (var listeners in _events.Values)
            foreach (var function in listeners.Scripts) function.Dispose();
        _events.Clear();
    }

    EventListeners Listeners(string eventType)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        if (!_events.TryGetValue(eventType, out var listeners)) _events[eventType] = listeners = new EventListeners();
        return listeners;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.Whole)]
    static void CheckArguments(string eventType, Type signature, object?[] args)
    {
        var parameters = signature.GetMethod("Invoke")!.GetParameters();
        var fits = parameters.Length == args.Length;
        for (var i = 0; fits && i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            fits = args[i] is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(args[i]);
        }
        if (!fits)
            throw new ArgumentException(
                $"Messenger: \"{eventType}\" is broadcast with ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "nil"))}) but its listeners take {Describe(signature)}");
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.Whole)]
    static string Describe(Type delegateType)
    {
        var parameters = delegateType.GetMethod("Invoke")!.GetParameters();
        return parameters.Length == 0 ? "no arguments" : "(" + string.Join(", ", parameters.Select(p => p.ParameterType.Name)) + ")";
    }

    sealed class EventListeners
    {
        public Type? Signature;
        public readonly List<Delegate> Handlers = [];
        public readonly List<LuaFunction> Scripts = [];
        public int Count => Handlers.Count + Scripts.Count;

        public void ForgetSignatureWhenEmpty()
        {
            if (Handlers.Count == 0) Signature = null;
        }
    }
}
