namespace Kite.Lua;

/// <summary>
/// A Lua function called through a .NET delegate reports its error and returns as if it had succeeded, so the
/// host goes on. A caller that handles its listeners' failures itself (and skips the later ones after a failure)
/// opens a scope: inside it, a delegate made from a Lua function throws <see cref="LuaCallbackException"/> when the
/// function fails. Only the delegates the scope's owner calls throw; the calls they make in turn do not.
/// </summary>
public static class LuaCallbackFailures
{
    [ThreadStatic] static int t_depth;

    /// <summary>True while a scope is open on this thread.</summary>
    public static bool Raising => t_depth > 0;

    public static Scope Raise()
    {
        t_depth++;
        return new Scope(1);
    }

    /// <summary>Closes the open scopes for a call into a script; the returned scope opens them again.</summary>
    internal static Scope Suspend()
    {
        var depth = t_depth;
        t_depth = 0;
        return new Scope(-depth);
    }

    public readonly struct Scope : IDisposable
    {
        readonly int _undo;

        internal Scope(int undo) => _undo = undo;

        public void Dispose() => t_depth -= _undo;
    }
}

/// <summary>A Lua function behind a delegate failed (it has been reported with its traceback already).</summary>
public sealed class LuaCallbackException(string message) : LuaException(message);
