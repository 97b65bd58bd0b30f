/*
 * Subscribes and unsubscribes Lua functions on one .NET event through reflection. Adding wraps the
 * function in a delegate and records it in the state's Subscriptions list; removal searches that
 * list, because the event only lets go of an equal delegate. The operators forward to these
 * methods and return the same object.
 */
using System.Reflection;
using Kite.Lua.Binding;

namespace Kite.Lua;

/// <summary>
/// A .NET event as scripts see it: <c>obj.Changed = obj.Changed + f</c> (or <c>obj.Changed:Add(f)</c>) subscribes a
/// Lua function, <c>- f</c> / <c>:Remove(f)</c> unsubscribes the same function.
/// </summary>
public sealed class LuaEvent
{
    readonly LuaState _state;
    readonly object? _target;
    readonly EventInfo _event;

    internal LuaEvent(LuaState state, object? target, EventInfo ev)
    {
        _state = state;
        _target = target;
        _event = ev;
    }

    public void Add(LuaFunction fn)
    {
        var handler = LuaDelegates.Create(_event.EventHandlerType!, fn);
        _state.Subscriptions.Add((_target, _event, fn.Pointer, handler));
        _event.AddEventHandler(_target, handler);
    }

    public void Remove(LuaFunction fn)
    {
        var subs = _state.Subscriptions;
        // Newest first and one per call: a function added twice is still subscribed once after one
        // removal.
        for (var i = subs.Count - 1; i >= 0; i--)
        {
            var s = subs[i];
            // Matched by Lua address, since fn may be a different reference to the function that
            // was added.
            if (!ReferenceEquals(s.Target, _target) || s.Event != _event || s.Function != fn.Pointer) continue;
            _event.RemoveEventHandler(_target, s.Handler);
            subs.RemoveAt(i);
            break;
        }
        // Reached without a match too: the reference passed in served only for its address.
        fn.Dispose();
    }

    public static LuaEvent operator +(LuaEvent e, LuaFunction fn)
    {
        e.Add(fn);
        return e;
    }

    public static LuaEvent operator -(LuaEvent e, LuaFunction fn)
    {
        e.Remove(fn);
        return e;
    }

    public override string ToString() => $"event {_event.DeclaringType?.Name}.{_event.Name}";
}
