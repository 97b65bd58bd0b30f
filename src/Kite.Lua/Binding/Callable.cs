namespace Kite.Lua.Binding;

/// <summary>
/// A C# function reachable from Lua: a C closure whose one upvalue is this callable's slot number.
/// <see cref="Invoke"/> may throw; the dispatcher turns the exception into an error marker that the Lua-side
/// wrapper raises, so no Lua error ever unwinds through managed frames.
/// </summary>
internal abstract class Callable
{
    protected Callable(LuaState state, string name)
    {
        State = state;
        Name = name;
        Compiled = (_, L, argc) => Invoke(L, argc);
    }

    public LuaState State { get; }

    /// <summary>The member as scripts see it ("GameObject.SetActive"), for error texts.</summary>
    public string Name { get; }

    public int Slot { get; set; } = -1;

    /// <summary>Reads the arguments from the stack, pushes the results and returns their count.</summary>
    public abstract int Invoke(nint L, int argc);

    /// <summary>What the dispatcher calls: the compiled body of a bound member, else a call of <see cref="Invoke"/>.</summary>
    public Invoker Compiled;

    /// <summary>Lua arguments it takes (self included) when fixed, else -1; fixed ones get a cheaper wrapper.</summary>
    public int Arity { get; init; } = -1;

    /// <summary>Raw callables (finalizers, the error-marker test) are pushed without the raising wrapper.</summary>
    public virtual bool Raw => false;
}

/// <summary>A callable over a bound member's invoker: through reflection for its first calls, then compiled and
/// called directly (<see cref="Tiered{T}"/>).</summary>
internal class BoundCallable : Callable
{
    Invoker _invoker;

    public BoundCallable(LuaState state, string name, Invoker invoker) : base(state, name) => Compiled = _invoker = invoker;

    /// <param name="first">Makes the reflection form, run for the first calls.</param>
    /// <param name="compile">Compiles the member, once it is called often.</param>
    public BoundCallable(LuaState state, string name, Func<Invoker> first, Func<Invoker> compile) : base(state, name)
    {
        var tiered = new Tiered<Invoker>(first, compile, compiled => Compiled = _invoker = compiled);
        Compiled = _invoker = (s, L, argc) => tiered.Get(s)(s, L, argc);
    }

    public override int Invoke(nint L, int argc) => _invoker(State, L, argc);
}

/// <summary>A callable over a plain function, for the layer's own helpers.</summary>
internal sealed class HelperCallable(LuaState state, string name, Func<nint, int, int> fn, bool raw = false) : Callable(state, name)
{
    public override int Invoke(nint L, int argc) => fn(L, argc);
    public override bool Raw => raw;
}

/// <summary>Compiled body of a bound member: reads arguments at 1..argc, pushes results, returns their count.</summary>
internal delegate int Invoker(LuaState state, nint L, int argc);
