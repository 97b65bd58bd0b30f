using System.Linq.Expressions;

namespace Kite.Lua.Binding;

/// <summary>
/// A bound member's invoker that runs its expression tree interpreted for the first calls and compiles it once the
/// member is called more often: most members an app touches while it starts are called once or twice, and
/// interpreting a tree costs a fraction of compiling it. A tree the interpreter does not take is compiled at once.
/// </summary>
internal sealed class TieredInvoker
{
    /// <summary>Interpreted calls before the member is compiled.</summary>
    public const int InterpretedCalls = 12;

    Func<Expression<Invoker>>? _build;
    Expression<Invoker>? _tree;
    Invoker? _interpreted;
    int _calls;
    readonly Action<Invoker>? _compiled;

    /// <param name="build">Makes the member's tree, on its first call.</param>
    /// <param name="compiled">Told the compiled invoker once there is one, so that the owner calls it directly.</param>
    public TieredInvoker(Func<Expression<Invoker>> build, Action<Invoker>? compiled = null)
    {
        _build = build;
        _compiled = compiled;
        Current = First;
    }

    /// <summary>What a call runs now: the first call, the interpreted form, at last the compiled one.</summary>
    public Invoker Current { get; private set; }

    public int Call(LuaState state, nint L, int argc) => Current(state, L, argc);

    int First(LuaState state, nint L, int argc)
    {
        var tree = _build!();
        _build = null;
        if (Interpret(tree) is { } interpreted)
        {
            _tree = tree;
            _interpreted = interpreted;
            Current = Interpreted;
        }
        else Settle(tree.Compile());
        return Current(state, L, argc);
    }

    int Interpreted(LuaState state, nint L, int argc)
    {
        if (++_calls <= InterpretedCalls) return _interpreted!(state, L, argc);
        Settle(_tree!.Compile());
        _tree = null;
        _interpreted = null;
        return Current(state, L, argc);
    }

    void Settle(Invoker compiled)
    {
        Current = compiled;
        _compiled?.Invoke(compiled);
    }

    /// <summary>The interpreted form, or null where the interpreter cannot run the tree.</summary>
    static Invoker? Interpret(Expression<Invoker> tree)
    {
        try
        {
            return tree.Compile(preferInterpretation: true);
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}
