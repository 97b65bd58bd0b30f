using System.Numerics;
using System.Runtime.InteropServices;
using Kite.Engine.Core;

namespace Kite.Lua.Binding;

/// <summary>
/// Reads of math-typed members that LuaJIT's compiled code calls through its FFI, without leaving the trace: a
/// getter called as a Lua C function ends the trace at the call, and the table built after it could then not be
/// compiled at all (a trace that begins after the call cannot return through the member lookup). Here the
/// prelude passes the object's block and a buffer of four floats, and builds the table itself from the buffer.
/// Anything unusual (not our object, a destroyed one, an exception) answers 1, and the prelude takes the
/// ordinary getter, which raises the error as always.
/// </summary>
internal static unsafe class MathReads
{
    public static nint Entry => (nint)(delegate* unmanaged<int, byte*, float*, int>)&Read;

    [UnmanagedCallersOnly]
    static int Read(int slot, byte* payload, float* into)
    {
        if (Dispatcher.At(slot) is not MathGetter g) return 1;
        try
        {
            return g.Read(payload, into) ? 0 : 1;
        }
        catch (Exception)
        {
            return 1;
        }
    }
}

/// <summary>The getter of a math-typed member: the ordinary call pushes its numbers; <see cref="Read"/> serves
/// the FFI path.</summary>
internal sealed unsafe class MathGetter : Callable
{
    Invoker _invoker;
    Func<Invoker>? _compile;
    Func<object, Vector4>? _read;
    readonly Func<Func<object, Vector4>> _compileRead;

    public MathGetter(LuaState state, string name, Func<Invoker> compile, Func<Func<object, Vector4>> compileRead) : base(state, name)
    {
        _compile = compile;
        _compileRead = compileRead;
        Compiled = _invoker = CompileAndRun;
    }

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
        var o = State.ObjectOfBlock(payload);
        if (o is null or EngineObject { IsDestroyed: true }) return false;
        State.EnterDirectRead();
        try
        {
            var v = (_read ??= _compileRead())(o);
            into[0] = v.X; into[1] = v.Y; into[2] = v.Z; into[3] = v.W;
        }
        finally
        {
            State.LeaveDirectRead();
        }
        return true;
    }
}
