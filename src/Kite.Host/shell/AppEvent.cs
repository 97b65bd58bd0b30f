using Kite.Engine.Logging;

namespace Kite.Host.Shell;

/// <summary>
/// An event without arguments whose listeners the scripts add and remove, and which a host that tears down its
/// scripts can empty at once. A failing listener is logged and does not stop the others.
/// </summary>
public sealed class AppEvent
{
    readonly string _name;
    Action[] _listeners = [];

    public AppEvent(string name) => _name = name;

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i >= 0) _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        foreach (var listener in _listeners)
        {
            try { listener(); }
            catch (Exception ex) { Log.Error($"{_name} listener: {ex.Message}"); }
        }
    }
}
