/*
 * Turns reflected members into compiled delegates that move values between the Lua stack and C#.
 * Most builders follow one path: Self reads and checks the receiver, Read or Arguments makes the
 * typed argument reads, PushAndCount wraps the result, and Compile closes the tree over the three
 * shared parameters. The spread forms pass a math value as separate numbers, through marshalling
 * methods found by type name. MathReader and MathWriter leave the Lua stack out and work on an
 * object and a Vector4. Nothing is cached here, so each call to a builder compiles anew.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Kite.Engine.Mathematics;

namespace Kite.Lua.Binding;

/// <summary>
/// Builds bound members' <see cref="Invoker"/>s as expression trees: arguments are read straight from the Lua stack
/// with typed readers and the result pushed with a typed pusher, so calls avoid reflection Invoke. A member is
/// compiled once it is called often (<see cref="Tiered{T}"/>); until then <see cref="ReflectionInvoker"/> runs it.
/// </summary>
internal static class InvokerCompiler
{
    /// <summary>
    /// Expression trees match parameters by reference, not by name. A body must use these very
    /// instances, since Compile declares them as the lambda's parameters; a new "state" parameter
    /// would be an undefined variable.
    /// </summary>
    static readonly ParameterExpression State = Expression.Parameter(typeof(LuaState), "state");
    static readonly ParameterExpression Lp = Expression.Parameter(typeof(nint), "L");
    static readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");

    /// <summary>
    /// Finds public methods by name alone. An overloaded name throws as ambiguous, and an unknown
    /// one gives null, which fails only when a call expression is built from it.
    /// </summary>
    static MethodInfo M(string name) => typeof(Marshalling).GetMethod(name)!;

    /// <summary>
    /// Each reader is called with state, L, stack index and argument site, so a new entry needs
    /// that signature and has to return its key type.
    /// </summary>
    static readonly Dictionary<Type, MethodInfo> Readers = new()
    {
        [typeof(double)] = M(nameof(Marshalling.ReadDouble)),
        [typeof(float)] = M(nameof(Marshalling.ReadSingle)),
        [typeof(int)] = M(nameof(Marshalling.ReadInt32)),
        [typeof(long)] = M(nameof(Marshalling.ReadInt64)),
        [typeof(bool)] = M(nameof(Marshalling.ReadBoolean)),
        [typeof(string)] = M(nameof(Marshalling.ReadString)),
        [typeof(Vector2)] = M(nameof(Marshalling.ReadVector2)),
        [typeof(Vector3)] = M(nameof(Marshalling.ReadVector3)),
        [typeof(Vector4)] = M(nameof(Marshalling.ReadVector4)),
        [typeof(Quaternion)] = M(nameof(Marshalling.ReadQuaternion)),
        [typeof(Color)] = M(nameof(Marshalling.ReadColor)),
        [typeof(Rect)] = M(nameof(Marshalling.ReadRect)),
    };

    /// <summary>
    /// Pushers take state, L and the value. The number types other than double are left out because
    /// PushAndCount widens them to double first.
    /// </summary>
    static readonly Dictionary<Type, MethodInfo> Pushers = new()
    {
        [typeof(double)] = M(nameof(Marshalling.PushDouble)),
        [typeof(bool)] = M(nameof(Marshalling.PushBoolean)),
        [typeof(string)] = M(nameof(Marshalling.PushString)),
        [typeof(Vector2)] = M(nameof(Marshalling.PushVector2)),
        [typeof(Vector3)] = M(nameof(Marshalling.PushVector3)),
        [typeof(Vector4)] = M(nameof(Marshalling.PushVector4)),
        [typeof(Quaternion)] = M(nameof(Marshalling.PushQuaternion)),
        [typeof(Color)] = M(nameof(Marshalling.PushColor)),
        [typeof(Rect)] = M(nameof(Marshalling.PushRect)),
    };

    /// <summary>
    /// Types that travel as a Lua number, that is, as a double. A long beyond 2^53 loses precision
    /// when pushed: 9007199254740993 arrives as 9007199254740992.
    /// </summary>
    static readonly HashSet<Type> Numbers =
        [typeof(float), typeof(int), typeof(long), typeof(short), typeof(ushort), typeof(uint), typeof(ulong), typeof(byte), typeof(sbyte)];

    /// <summary>Reads Lua argument <paramref name="luaIndex"/> as <paramref name="type"/>.</summary>
    static Expression Read(Type type, int luaIndex, ArgSite site)
    {
        var idx = Expression.Constant(luaIndex);
        var siteC = Expression.Constant(site);
        // Exact readers go first, so float, int and long use their own and never reach the number
        // branch below.
        if (Readers.TryGetValue(type, out var reader)) return Expression.Call(reader, State, Lp, idx, siteC);
        // For the small and unsigned integers. The conversion drops the fraction (3.7 gives 3) and
        // raises no overflow error.
        if (Numbers.Contains(type)) return Expression.Convert(Expression.Call(Readers[typeof(double)], State, Lp, idx, siteC), type);
        // Enums, classes and other structs come as an object, which is then cast or unboxed to the
        // parameter's type.
        return Expression.Convert(Expression.Call(M(nameof(Marshalling.ReadObject)), State, Lp, idx, siteC), type);
    }

    /// <summary>An expression that pushes <paramref name="value"/> and yields the number of results.</summary>
    static Expression PushAndCount(Expression value)
    {
        // The declared type picks the pusher, not the runtime one: a member declared as object
        // goes through PushObject even when it holds a string.
        var t = value.Type;
        // The value expression still has to run here, for the effect of the call; it yields no
        // results.
        if (t == typeof(void)) return Expression.Block(value, Expression.Constant(0));
        Expression push;
        if (Pushers.TryGetValue(t, out var pusher)) push = Expression.Call(pusher, State, Lp, value);
        else if (Numbers.Contains(t)) push = Expression.Call(Pushers[typeof(double)], State, Lp, Expression.Convert(value, typeof(double)));
        else push = Expression.Call(M(nameof(Marshalling.PushObject)), State, Lp, Expression.Convert(value, typeof(object)));
        return Expression.Block(push, Expression.Constant(1));
    }

    /// <summary>
    /// Builds the read of the receiver, typed as the declaring class or struct.
    /// </summary>
    static Expression Self(Type declaring, string member)
    {
        // Position 0 marks the receiver in the site; ordinary arguments count from 1.
        var site = Expression.Constant(new ArgSite(member, 0, declaring));
        if (declaring.IsValueType)
            return Expression.Convert(Expression.Call(M(nameof(Marshalling.ReadSelf)), State, Lp, site), declaring);
        // A typed cast in the compiled code is cheaper than a reflection type test.
        return Expression.Coalesce(
            Expression.TypeAs(Expression.Call(M(nameof(Marshalling.ReadSelfAny)), State, Lp, site), declaring),
            Expression.Throw(Expression.Call(M(nameof(Marshalling.SelfError)), State, Lp, site), declaring));
    }

    /// <summary>
    /// The parameter order has to match the Invoker delegate: state, L, argc.
    /// </summary>
    static Invoker Compile(Expression body) => Expression.Lambda<Invoker>(body, State, Lp, Argc).Compile();

    /// <summary>Arguments of a method or constructor; missing optional arguments take their defaults.</summary>
    static Expression[] Arguments(ParameterInfo[] ps, int firstIndex, string member)
    {
        var args = new Expression[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            // The stack index and the position in the site differ for instance methods: their
            // first parameter is at index 2 but is position 1.
            var luaIndex = firstIndex + i;
            var read = Read(p.ParameterType, luaIndex, new ArgSite(member, i + 1, p.ParameterType));
            if (p.HasDefaultValue)
            {
                // A null default also stands for a struct's default, so it becomes Default of the
                // parameter type. Others are converted, because both branches of the condition
                // need the same type, as with a default of 5 for an int? parameter.
                var def = p.DefaultValue is null || p.DefaultValue is DBNull
                    ? (Expression)Expression.Default(p.ParameterType)
                    : Expression.Convert(Expression.Constant(p.DefaultValue), p.ParameterType);
                // Only the count decides, so an explicit nil that is counted is read and not
                // replaced. For an instance method M(int a, int b = 5), b is at index 3: with argc
                // 2 it is 5, with argc 3 it is read.
                args[i] = Expression.Condition(Expression.GreaterThanOrEqual(Argc, Expression.Constant(luaIndex)), read, def);
            }
            else args[i] = read;
        }
        return args;
    }

    /// <summary>
    /// An instance method has its receiver at index 1 and arguments from 2; a static one has
    /// arguments from 1. The receiver is evaluated first, so a wrong one is reported before a bad
    /// argument.
    /// </summary>
    public static Invoker Method(MethodInfo m, string member)
    {
        var ps = m.GetParameters();
        var self = m.IsStatic ? null : Self(m.DeclaringType!, member);
        var call = Expression.Call(self, m, Arguments(ps, m.IsStatic ? 1 : 2, member));
        return Compile(PushAndCount(call));
    }

    /// <summary>
    /// There is no receiver, so arguments start at index 1, and the new object is the single
    /// result.
    /// </summary>
    public static Invoker Constructor(ConstructorInfo c, string member) =>
        Compile(PushAndCount(Expression.New(c, Arguments(c.GetParameters(), 1, member))));

    /// <summary>A struct's implicit parameterless constructor.</summary>
    public static Invoker DefaultValue(Type t) => Compile(PushAndCount(Expression.Default(t)));

    public static Invoker Getter(MemberInfo member, string name)
    {
        var isStatic = BoundMembers.IsStatic(member);
        var target = isStatic ? null : Self(member.DeclaringType!, name);
        // The const arm must precede the general field arm, which matches consts too. A const's
        // value is built into the compiled body; other fields and properties are read on each
        // call.
        Expression value = member switch
        {
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetRawConstantValue(), f.FieldType),
            FieldInfo f => Expression.Field(target, f),
            PropertyInfo p => Expression.Property(target, p),
            _ => throw new ArgumentException(member.Name),
        };
        return Compile(PushAndCount(value));
    }

    public static Invoker Setter(MemberInfo member, string name)
    {
        var isStatic = BoundMembers.IsStatic(member);
        var target = isStatic ? null : Self(member.DeclaringType!, name);
        var type = BoundMembers.ValueType(member);
        // The new value follows the receiver when there is one. It is read before the assignment,
        // so a reader that throws leaves the member as it was.
        var value = Read(type, isStatic ? 1 : 2, new ArgSite(name, 1, type));
        Expression assign = member switch
        {
            FieldInfo fi => Expression.Assign(Expression.Field(target, fi), value),
            PropertyInfo p => Expression.Assign(Expression.Property(target, p), value),
            _ => throw new ArgumentException(member.Name),
        };
        return Compile(Expression.Block(assign, Expression.Constant(0)));
    }

    /// <summary>A getter of a math-typed member that pushes its numbers (x, y, z...) instead of a table.</summary>
    public static Invoker SpreadGetter(MemberInfo member, string name)
    {
        // The receiver is read without a static check, so this form is for instance members only.
        var target = Self(member.DeclaringType!, name);
        Expression value = member is FieldInfo f ? Expression.Field(target, f) : Expression.Property(target, (PropertyInfo)member);
        // The type name picks the method: a Vector3 member uses SpreadVector3. Its return value is
        // the invoker's result count, so no constant follows as in PushAndCount.
        return Compile(Expression.Call(M("Spread" + value.Type.Name), State, Lp, value));
    }

    /// <summary>The value of a math-typed member of an object as four floats (the unused ones 0).</summary>
    public static Func<object, Vector4> MathReader(MemberInfo member)
    {
        var o = Expression.Parameter(typeof(object), "o");
        var target = Expression.Convert(o, member.DeclaringType!);
        Expression value = member is FieldInfo f ? Expression.Field(target, f) : Expression.Property(target, (PropertyInfo)member);
        // AsFloats is looked up with the value's type because it is overloaded, which M could not
        // resolve.
        var body = Expression.Call(typeof(Marshalling).GetMethod(nameof(Marshalling.AsFloats), [value.Type])!, value);
        return Expression.Lambda<Func<object, Vector4>>(body, o).Compile();
    }

    /// <summary>Sets a math-typed member of an object from four floats (the unused ones ignored).</summary>
    public static Action<object, Vector4> MathWriter(MemberInfo member)
    {
        var o = Expression.Parameter(typeof(object), "o");
        var v = Expression.Parameter(typeof(Vector4), "v");
        // A plain cast: an object of another type throws InvalidCastException, with no Lua error
        // site attached.
        var target = Expression.Convert(o, member.DeclaringType!);
        var type = BoundMembers.ValueType(member);
        var slot = member is FieldInfo fi ? Expression.Field(target, fi) : Expression.Property(target, (PropertyInfo)member);
        // The method is chosen by the member's type name, such as FloatsVector2 for a Vector2, and
        // its result must fit the member.
        var value = Expression.Call(typeof(Marshalling).GetMethod("Floats" + type.Name)!, v);
        return Expression.Lambda<Action<object, Vector4>>(Expression.Assign(slot, value), o, v).Compile();
    }

    /// <summary>A setter of a math-typed member that takes its numbers as arguments 2, 3...</summary>
    public static Invoker SpreadSetter(MemberInfo member, string name)
    {
        var target = Self(member.DeclaringType!, name);
        var type = BoundMembers.ValueType(member);
        // Gathering starts at index 2, after the receiver. GatherVector3 is the method used for a
        // Vector3 member, and a type without a Gather method fails while the setter is being
        // built.
        var value = Expression.Call(M("Gather" + type.Name), State, Lp, Expression.Constant(2));
        var slot = member is FieldInfo fi ? Expression.Field(target, fi) : Expression.Property(target, (PropertyInfo)member);
        return Compile(Expression.Block(Expression.Assign(slot, value), Expression.Constant(0)));
    }
}
