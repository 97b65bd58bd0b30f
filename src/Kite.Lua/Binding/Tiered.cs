using System.Runtime.CompilerServices;
using Kite.Engine.Logging;

namespace Kite.Lua.Binding;

/// <summary>
/// A bound member's body in two forms: first through reflection (<see cref="ReflectionInvoker"/>), which costs
/// nothing to make, and once the member has been called <see cref="LuaState.CompileMembersAfter"/> times, compiled
/// (<see cref="InvokerCompiler"/>). Compiling a member costs about as much as that many calls save, so members an
/// app calls only while it starts are never compiled, and the expression compiler is not loaded for them. The
/// compile runs on a pool thread; calls go on through reflection until it is done. Where code cannot be made at
/// run time (the native player), the expression trees would only be interpreted, slower than reflection: members
/// stay on reflection there.
/// </summary>
internal sealed class Tiered<T> where T : Delegate
{
    Func<T>? _makeFirst;
    Func<T>? _compile;
    readonly Action<T>? _compiled;
    T? _current;
    int _calls;

    /// <param name="first">Makes the reflection form, on the first call.</param>
    /// <param name="compile">Makes the compiled form.</param>
    /// <param name="compiled">Told the compiled form once there is one, so that the owner calls it directly.</param>
    public Tiered(Func<T> first, Func<T> compile, Action<T>? compiled = null)
    {
        _makeFirst = first;
        _compile = compile;
        _compiled = compiled;
    }

    /// <summary>The form to call now; counts the call while the member is not compiled.</summary>
    public T Get(LuaState state)
    {
        if (Volatile.Read(ref _compile) is null) return _current!;
        var current = _current ??= _makeFirst!();
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            _makeFirst = null;
            Volatile.Write(ref _compile, null);
            return current;
        }
        if (++_calls == state.CompileMembersAfter)
        {
            if (state.CompileMembersInBackground) ThreadPool.UnsafeQueueUserWorkItem(static t => t.Compile(), this, preferLocal: false);
            else Compile();
        }
        return current;
    }

    void Compile()
    {
        var compile = _compile;
        if (compile is null) return;
        T compiled;
        try
        {
            compiled = compile();
        }
        catch (Exception ex)
        {
            // The reflection form does the same; it stays.
            Log.Warning($"lua: a bound member could not be compiled and stays on reflection: {ex.Message}");
            Volatile.Write(ref _compile, null);
            return;
        }
        _current = compiled;
        _makeFirst = null;
        Volatile.Write(ref _compile, null);
        _compiled?.Invoke(compiled);
    }
}
