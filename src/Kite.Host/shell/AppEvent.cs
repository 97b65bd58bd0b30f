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

    /// <summary>A new event; the name shows in the log when a listener fails.</summary>
    public AppEvent(string name) => _name = name;

    /// <summary>How many listeners the event has.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>Adds a function called each time the event is raised.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes that function.</summary>
    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i >= 0) _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Raises the event: calls every listener, each failure logged without stopping the others.</summary>
    public void Invoke()
    {
        foreach (var listener in _listeners)
        {
            try { listener(); }
            catch (Exception ex) { Log.Error($"{_name} listener: {ex.Message}"); }
        }
    }
}
