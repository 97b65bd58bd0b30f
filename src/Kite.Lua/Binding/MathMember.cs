using System.Numerics;
using Kite.Engine.Core;

namespace Kite.Lua.Binding;

/// <summary>A getter or setter of a math-typed member: called from Lua it takes or pushes the numbers; <see
/// cref="Read"/> and <see cref="Write"/> serve the FFI path. Inside those the state refuses to be used (a member
/// that calls back into Lua fails there and is then called the ordinary way). A member that failed there once takes
/// the ordinary way from then on, so what it did before failing is not done twice on every call.</summary>
internal sealed unsafe class MathMember : Callable
{
    Invoker _invoker;
    Func<Invoker>? _compile;
    Func<object, Vector4>? _read;
    Action<object, Vector4>? _write;
    readonly Func<Func<object, Vector4>>? _compileRead;
    readonly Func<Action<object, Vector4>>? _compileWrite;
    bool _ordinaryOnly;

    MathMember(LuaState state, string name, Func<Invoker> compile, Func<Func<object, Vector4>>? read, Func<Action<object, Vector4>>? write)
        : base(state, name)
    {
        _compile = compile;
        _compileRead = read;
        _compileWrite = write;
        Compiled = _invoker = CompileAndRun;
    }

    public static MathMember Getter(LuaState state, string name, Func<Invoker> compile, Func<Func<object, Vector4>> read) =>
        new(state, name, compile, read, null) { Arity = 1 };

    public static MathMember Setter(LuaState state, string name, Func<Invoker> compile, Func<Action<object, Vector4>> write, int arity) =>
        new(state, name, compile, null, write) { Arity = arity };

    int CompileAndRun(LuaState s, nint L, int argc)
    {
        _invoker = _compile!();
        _compile = null;
        Compiled = _invoker;
        return _invoker(s, L, argc);
    }

    public override int Invoke(nint L, int argc) => _invoker(State, L, argc);

    /// <summary>The member's value of the object whose block is at <paramref name="payload"/>, as four floats;
    /// false when the block holds no live object.</summary>
    public bool Read(byte* payload, float* into)
    {
        if (_compileRead is null || _ordinaryOnly || Live(payload) is not { } o) return false;
        State.EnterDirectCall();
        try
        {
            var v = (_read ??= _compileRead())(o);
            into[0] = v.X; into[1] = v.Y; into[2] = v.Z; into[3] = v.W;
        }
        catch
        {
            _ordinaryOnly = true;
            throw;
        }
        finally
        {
            State.LeaveDirectCall();
        }
        return true;
    }

    public bool Write(byte* payload, Vector4 value)
    {
        if (_compileWrite is null || _ordinaryOnly || Live(payload) is not { } o) return false;
        State.EnterDirectCall();
        try
        {
            (_write ??= _compileWrite())(o, value);
        }
        catch
        {
            _ordinaryOnly = true;
            throw;
        }
        finally
        {
            State.LeaveDirectCall();
        }
        return true;
    }

    object? Live(byte* payload) => State.ObjectOfBlock(payload) is { } o and not EngineObject { IsDestroyed: true } ? o : null;
}
