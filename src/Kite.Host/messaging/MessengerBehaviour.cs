using Kite.Engine.Core;
using Kite.Lua;

namespace Kite.Host.Messaging;

/// <summary>
/// Listeners that belong to an object: added through this component, they leave the message bus when the object
/// is destroyed, so a screen's listeners never outlive the screen (and never call into a torn-down script table).
/// </summary>
public sealed class MessengerBehaviour : Behaviour
{
    readonly List<(string Event, LuaFunction Listener)> m_listeners = [];

    /// <summary>How many listeners this object has added.</summary>
    public int listenerCount => m_listeners.Count;

    /// <summary>Adds a function for broadcasts of that name, removed again when this object goes.</summary>
    public void AddListener(string eventType, LuaFunction listener)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(listener);
        MessageBus.Current.Add(eventType, listener);
        m_listeners.Add((eventType, listener));
    }

    /// <summary>Removes that function from the broadcasts of that name.</summary>
    public void RemoveListener(string eventType, LuaFunction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var i = m_listeners.FindIndex(l => l.Event == eventType && l.Listener.RefersToSameValue(listener));
        if (i >= 0)
        {
            MessageBus.Current.Remove(eventType, m_listeners[i].Listener);
            m_listeners.RemoveAt(i);
        }
        listener.Dispose();
    }

    /// <summary>Removes every listener this component added.</summary>
    public void RemoveAllListeners()
    {
        var bus = MessageBus.Current;
        foreach (var (e, listener) in m_listeners) bus.Remove(e, listener);
        m_listeners.Clear();
    }

    protected override void OnDestroy() => RemoveAllListeners();
}
