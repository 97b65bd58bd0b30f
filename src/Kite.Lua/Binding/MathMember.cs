using System.Numerics;
using System.Reflection;
using Kite.Engine.Core;

namespace Kite.Lua.Binding;

/// <summary>A getter or setter of a math-typed member: called from Lua it takes or pushes the numbers; <see
/// cref="Read"/> and <see cref="Write"/> serve the FFI path. Inside those the state refuses to be used (a member
/// that calls back into Lua fails there and is then called the ordinary way). A member that failed there once takes
/// the ordinary way from then on, so what it did before failing is not done twice on every call.</summary>
internal sealed unsafe class MathMember : BoundCallable
{
    readonly Tiered<Func<object, Vector4>>? _read;
    readonly Tiered<Action<object, Vector4>>? _write;
    bool _ordinaryOnly;

    MathMember(LuaState state, string name, Func<Invoker> first, Func<Invoker> compile,
        Tiered<Func<object, Vector4>>? read, Tiered<Action<object, Vector4>>? write)
        : base(state, name, first, compile)
    {
        _read = read;
        _write = write;
    }

    public static MathMember Getter(LuaState state, string name, MemberInfo member, Func<Invoker> first, Func<Invoker> compile) =>
        new(state, name, first, compile, new(() => ReflectionInvoker.MathReader(member), () => InvokerCompiler.MathReader(member)), null) { Arity = 1 };

    public static MathMember Setter(LuaState state, string name, MemberInfo member, Func<Invoker> first, Func<Invoker> compile, int arity) =>
        new(state, name, first, compile, null, new(() => ReflectionInvoker.MathWriter(member), () => InvokerCompiler.MathWriter(member))) { Arity = arity };

    /// <summary>The member's value of the object whose block is at <paramref name="payload"/>, as four floats;
    /// false when the block holds no live object.</summary>
    public bool Read(byte* payload, float* into) => _read is not null && Run(payload, into, default);

    public bool Write(byte* payload, Vector4 value) => _write is not null && Run(payload, null, value);

    /// <summary>A read into <paramref name="into"/> when it is given, else the write of <paramref name="value"/>.</summary>
    bool Run(byte* payload, float* into, Vector4 value)
    {
        if (_ordinaryOnly || Live(payload) is not { } o) return false;
        State.EnterDirectCall();
        try
        {
            if (into != null)
            {
                var v = _read!.Get(State)(o);
                into[0] = v.X; into[1] = v.Y; into[2] = v.Z; into[3] = v.W;
            }
            else
            {
                _write!.Get(State)(o, value);
            }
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
