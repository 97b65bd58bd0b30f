using Kite.Lua;

namespace Kite.Host.Messaging;

/// <summary>
/// The app's message bus: listeners by event name, typed by the delegate they are added with. Host code uses
/// these; scripts use the same bus through <see cref="MessengerScriptView"/>.
/// </summary>
public static class Messenger
{
    public static void AddListener(string eventType, Action handler) => MessageBus.Current.Add(eventType, handler);
    public static void AddListener<T>(string eventType, Action<T> handler) => MessageBus.Current.Add(eventType, handler);
    public static void AddListener<T, U>(string eventType, Action<T, U> handler) => MessageBus.Current.Add(eventType, handler);

    public static void RemoveListener(string eventType, Action handler) => MessageBus.Current.Remove(eventType, handler);
    public static void RemoveListener<T>(string eventType, Action<T> handler) => MessageBus.Current.Remove(eventType, handler);
    public static void RemoveListener<T, U>(string eventType, Action<T, U> handler) => MessageBus.Current.Remove(eventType, handler);

    /// <summary>Calls every listener of that name.</summary>
    public static void Broadcast(string eventType) => MessageBus.Current.Broadcast(eventType, []);
    public static void Broadcast<T>(string eventType, T arg) => MessageBus.Current.Broadcast(eventType, [arg]);
    public static void Broadcast<T, U>(string eventType, T arg1, U arg2) => MessageBus.Current.Broadcast(eventType, [arg1, arg2]);

    /// <summary>Removes every listener, the host's and the scripts'.</summary>
    public static void Cleanup() => MessageBus.Current.Cleanup();
}

/// <summary>
/// The message bus as scripts see it ("Messenger"): functions as listeners, removed by the same function, and a
/// broadcast with up to three arguments.
/// </summary>
public static class MessengerScriptView
{
    /// <summary>Adds a function called with the arguments of each broadcast of that name.</summary>
    public static void AddListener(string eventType, LuaFunction listener) => MessageBus.Current.Add(eventType, listener);

    /// <summary>Removes that function from the broadcasts of that name.</summary>
    public static void RemoveListener(string eventType, LuaFunction listener)
    {
        MessageBus.Current.Remove(eventType, listener);
        listener.Dispose();
    }

    /// <summary>Calls every listener of that name.</summary>
    public static void Broadcast(string eventType) => MessageBus.Current.Broadcast(eventType, []);
    /// <summary>Calls every listener of that name with the argument.</summary>
    public static void Broadcast(string eventType, object? arg) => MessageBus.Current.Broadcast(eventType, [arg]);
    /// <summary>Calls every listener of that name with the two arguments.</summary>
    public static void Broadcast(string eventType, object? arg1, object? arg2) => MessageBus.Current.Broadcast(eventType, [arg1, arg2]);
    /// <summary>Calls every listener of that name with the three arguments.</summary>
    public static void Broadcast(string eventType, object? arg1, object? arg2, object? arg3) =>
        MessageBus.Current.Broadcast(eventType, [arg1, arg2, arg3]);

    /// <summary>Removes every listener.</summary>
    public static void Cleanup() => MessageBus.Current.Cleanup();
}
