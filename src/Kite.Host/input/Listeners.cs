using Kite.Engine.Logging;

namespace Kite.Host.Input;

/// <summary>Calls every listener of an input event; one that fails is logged and the rest still hear of it.</summary>
internal static class Listeners
{
    public static void Raise(Action? handlers, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Log.Exception(ex, what); }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T argument, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(argument); }
            catch (Exception ex) { Log.Exception(ex, what); }
        }
    }
}
