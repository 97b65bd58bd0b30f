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
    public static void AddListener(string eventType, LuaFunction listener) => MessageBus.Current.Add(eventType, listener);

    public static void RemoveListener(string eventType, LuaFunction listener)
    {
        MessageBus.Current.Remove(eventType, listener);
        listener.Dispose();
    }

    public static void Broadcast(string eventType) => MessageBus.Current.Broadcast(eventType, []);
    public static void Broadcast(string eventType, object? arg) => MessageBus.Current.Broadcast(eventType, [arg]);
    public static void Broadcast(string eventType, object? arg1, object? arg2) => MessageBus.Current.Broadcast(eventType, [arg1, arg2]);
    public static void Broadcast(string eventType, object? arg1, object? arg2, object? arg3) =>
        MessageBus.Current.Broadcast(eventType, [arg1, arg2, arg3]);

    public static void Cleanup() => MessageBus.Current.Cleanup();
}
