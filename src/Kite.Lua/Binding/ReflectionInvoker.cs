/*
 * Builds invokers for methods, constructors, fields and properties out of closures over reflection
 * objects. Binding resolves whatever depends only on the member (readers, pushers, defaults, error
 * sites), and the returned closure then reads self, reads the arguments, makes the call and pushes
 * the result, in that order. Readers and Pushers choose the conversion by exact type, with
 * LuaState's general object route as the fallback. MathReader and MathWriter skip the Lua stack
 * and work on an object directly, for MathMember's FFI path. A change in behaviour here needs the
 * same change in InvokerCompiler, since a member can move from one form to the other while a
 * script runs.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kite.Engine.Mathematics;

namespace Kite.Lua.Binding;

/// <summary>
/// Bound members' first form: the same reads, call and pushes as <see cref="InvokerCompiler"/>'s trees, done
/// through reflection. It costs nothing to make, so the members an app touches once or twice while it starts never
/// load the expression compiler; a member called often is compiled later (<see cref="Tiered{T}"/>). What a script
/// sees (values, conversions, error texts, their order) is the same on both forms.
/// </summary>
internal static class ReflectionInvoker
{
    /// <summary>
    /// Reads the value at a stack index and returns it boxed, ready for a reflection call.
    /// </summary>
    delegate object? Reader(LuaState s, nint L, int idx, ArgSite site);

    /// <summary>
    /// Returns how many Lua results it pushed, which the invoker passes on as its own return value.
    /// </summary>
    delegate int Pusher(LuaState s, nint L, object? value);

    /// <summary>
    /// Keyed by exact type, so enums, nullables and classes are not found here and go through
    /// ReadObject. The entries keep no state of their own, which lets all LuaState instances share
    /// the table.
    /// </summary>
    static readonly Dictionary<Type, Reader> Readers = new()
    {
        [typeof(double)] = (s, L, i, site) => Marshalling.ReadDouble(s, L, i, site),
        [typeof(float)] = (s, L, i, site) => Marshalling.ReadSingle(s, L, i, site),
        [typeof(int)] = (s, L, i, site) => Marshalling.ReadInt32(s, L, i, site),
        [typeof(long)] = (s, L, i, site) => Marshalling.ReadInt64(s, L, i, site),
        [typeof(bool)] = (s, L, i, site) => Marshalling.ReadBoolean(s, L, i, site),
        [typeof(string)] = (s, L, i, site) => Marshalling.ReadString(s, L, i, site),
        [typeof(Vector2)] = (s, L, i, site) => Marshalling.ReadVector2(s, L, i, site),
        [typeof(Vector3)] = (s, L, i, site) => Marshalling.ReadVector3(s, L, i, site),
        [typeof(Vector4)] = (s, L, i, site) => Marshalling.ReadVector4(s, L, i, site),
        [typeof(Quaternion)] = (s, L, i, site) => Marshalling.ReadQuaternion(s, L, i, site),
        [typeof(Color)] = (s, L, i, site) => Marshalling.ReadColor(s, L, i, site),
        [typeof(Rect)] = (s, L, i, site) => Marshalling.ReadRect(s, L, i, site),
        // Other numbers are read as a double and converted as a cast in C# does (unchecked), like the trees.
        [typeof(short)] = (s, L, i, site) => unchecked((short)Marshalling.ReadDouble(s, L, i, site)),
        [typeof(ushort)] = (s, L, i, site) => unchecked((ushort)Marshalling.ReadDouble(s, L, i, site)),
        [typeof(uint)] = (s, L, i, site) => unchecked((uint)Marshalling.ReadDouble(s, L, i, site)),
        [typeof(ulong)] = (s, L, i, site) => unchecked((ulong)Marshalling.ReadDouble(s, L, i, site)),
        [typeof(byte)] = (s, L, i, site) => unchecked((byte)Marshalling.ReadDouble(s, L, i, site)),
        [typeof(sbyte)] = (s, L, i, site) => unchecked((sbyte)Marshalling.ReadDouble(s, L, i, site)),
    };

    /// <summary>
    /// Each cast must unbox to the exact type before the number widens: (double)v on a boxed int
    /// would throw InvalidCastException, while (int)v unboxes and then converts. The void entry
    /// pushes nothing and returns 0, so a void method gives Lua no result.
    /// </summary>
    static readonly Dictionary<Type, Pusher> Pushers = new()
    {
        [typeof(double)] = (s, L, v) => { Marshalling.PushDouble(s, L, (double)v!); return 1; },
        [typeof(float)] = (s, L, v) => { Marshalling.PushDouble(s, L, (float)v!); return 1; },
        [typeof(int)] = (s, L, v) => { Marshalling.PushDouble(s, L, (int)v!); return 1; },
        [typeof(long)] = (s, L, v) => { Marshalling.PushDouble(s, L, (long)v!); return 1; },
        [typeof(short)] = (s, L, v) => { Marshalling.PushDouble(s, L, (short)v!); return 1; },
        [typeof(ushort)] = (s, L, v) => { Marshalling.PushDouble(s, L, (ushort)v!); return 1; },
        [typeof(uint)] = (s, L, v) => { Marshalling.PushDouble(s, L, (uint)v!); return 1; },
        [typeof(ulong)] = (s, L, v) => { Marshalling.PushDouble(s, L, (ulong)v!); return 1; },
        [typeof(byte)] = (s, L, v) => { Marshalling.PushDouble(s, L, (byte)v!); return 1; },
        [typeof(sbyte)] = (s, L, v) => { Marshalling.PushDouble(s, L, (sbyte)v!); return 1; },
        [typeof(bool)] = (s, L, v) => { Marshalling.PushBoolean(s, L, (bool)v!); return 1; },
        [typeof(string)] = (s, L, v) => { Marshalling.PushString(s, L, (string?)v); return 1; },
        [typeof(Vector2)] = (s, L, v) => { Marshalling.PushVector2(s, L, (Vector2)v!); return 1; },
        [typeof(Vector3)] = (s, L, v) => { Marshalling.PushVector3(s, L, (Vector3)v!); return 1; },
        [typeof(Vector4)] = (s, L, v) => { Marshalling.PushVector4(s, L, (Vector4)v!); return 1; },
        [typeof(Quaternion)] = (s, L, v) => { Marshalling.PushQuaternion(s, L, (Quaternion)v!); return 1; },
        [typeof(Color)] = (s, L, v) => { Marshalling.PushColor(s, L, (Color)v!); return 1; },
        [typeof(Rect)] = (s, L, v) => { Marshalling.PushRect(s, L, (Rect)v!); return 1; },
        [typeof(void)] = (_, _, _) => 0,
    };

    static Reader ReaderOf(Type type) => Readers.TryGetValue(type, out var r) ? r : Marshalling.ReadObject;

    /// <summary>
    /// Types outside the table are pushed as objects and count as one result, even when the value
    /// is null.
    /// </summary>
    static Pusher PusherOf(Type type) => Pushers.TryGetValue(type, out var p) ? p : static (s, L, v) =>
    {
        Marshalling.PushObject(s, L, v);
        return 1;
    };

    /// <summary>Reads the self argument as the trees do: a struct is copied out of its box, so that a method that
    /// changes it changes the copy, not the value the userdata holds.</summary>
    static Func<LuaState, nint, object> SelfReader(Type declaring, string member)
    {
        // Index 0 marks self; the real arguments are numbered from 1.
        var site = new ArgSite(member, 0, declaring);
        if (declaring.IsValueType) return (s, L) => RuntimeHelpers.GetObjectValue(Marshalling.ReadSelf(s, L, site))!;
        // ReadSelfAny tests for a destroyed object before the type is tested here, so a destroyed
        // object of the wrong type is reported as destroyed. The struct branch above tests the
        // type first.
        return (s, L) => Marshalling.ReadSelfAny(s, L, site) is { } o && declaring.IsInstanceOfType(o)
            ? o
            : throw Marshalling.SelfError(s, L, site);
    }

    /// <summary>Reads the arguments in order; a missing optional argument takes its default.</summary>
    static Func<LuaState, nint, int, object?[]> ArgumentsReader(ParameterInfo[] ps, int firstIndex, string member)
    {
        // These arrays are filled once at binding and only read afterwards; index i means the same
        // parameter in all four.
        var readers = new Reader[ps.Length];
        var sites = new ArgSite[ps.Length];
        var defaults = new object?[ps.Length];
        var optional = new bool[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            var type = ps[i].ParameterType;
            readers[i] = ReaderOf(type);
            // The site number counts arguments as the script's author sees them, without self: in
            // obj:Move(5) the 5 is argument 1 although it sits at stack index 2.
            sites[i] = new ArgSite(member, i + 1, type);
            optional[i] = ps[i].HasDefaultValue;
            if (optional[i]) defaults[i] = DefaultOf(ps[i]);
        }
        return (s, L, argc) =>
        {
            // A fresh array for each call keeps a nested call of the same member, for example from
            // a Lua callback, from overwriting the arguments of the outer one.
            var args = readers.Length == 0 ? [] : new object?[readers.Length];
            for (var i = 0; i < readers.Length; i++)
            {
                var luaIndex = firstIndex + i;
                // argc includes self. For a method called as obj:M(1) with a second, optional
                // parameter, luaIndex is 3 and argc is 2, so the default is used. An explicit nil
                // counts as passed and goes to the reader, as does a missing required argument,
                // which the reader then rejects or turns into null by its own rules.
                args[i] = optional[i] && argc < luaIndex ? defaults[i] : readers[i](s, L, luaIndex, sites[i]);
            }
            return args;
        };
    }

    static object? DefaultOf(ParameterInfo p)
    {
        var value = p.DefaultValue;
        if (value is null or DBNull) return null; // reflection passes default(T) for a value type
        var type = Nullable.GetUnderlyingType(p.ParameterType) ?? p.ParameterType;
        // The default of an enum parameter can arrive as its plain number. For a nullable enum
        // whose default is 2, type is the enum itself and value a boxed int, so ToObject makes the
        // enum value that the call needs.
        return type.IsEnum && value.GetType() != type ? Enum.ToObject(type, value) : value;
    }

    /// <summary>
    /// Binds a static or instance method. Arguments start at stack index 1 for a static method and
    /// at 2 when self comes first.
    /// </summary>
    public static Invoker Method(MethodInfo m, string member)
    {
        var self = m.IsStatic ? null : SelfReader(m.DeclaringType!, member);
        var args = ArgumentsReader(m.GetParameters(), m.IsStatic ? 1 : 2, member);
        // MethodInvoker does not wrap what the method throws in a TargetInvocationException, so
        // callers see the method's own exception.
        var invoker = MethodInvoker.Create(m);
        var push = PusherOf(m.ReturnType);
        return (s, L, argc) =>
        {
            // Self is read before the arguments, so a call with both a bad self and a bad argument
            // reports self.
            var target = self?.Invoke(s, L);
            // AsSpan selects the overload that takes the whole argument list instead of one that
            // takes a single argument.
            return push(s, L, invoker.Invoke(target, args(s, L, argc).AsSpan()));
        };
    }

    /// <summary>
    /// There is no self, so arguments start at index 1. The pusher is chosen by the declaring type,
    /// which is why constructing a Vector3 gives the script a math table and not a userdata.
    /// </summary>
    public static Invoker Constructor(ConstructorInfo c, string member)
    {
        var args = ArgumentsReader(c.GetParameters(), 1, member);
        var invoker = ConstructorInvoker.Create(c);
        var push = PusherOf(c.DeclaringType!);
        return (s, L, argc) => push(s, L, invoker.Invoke(args(s, L, argc).AsSpan()));
    }

    /// <summary>A struct's implicit parameterless constructor.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    public static Invoker DefaultValue(Type t)
    {
        // Reflection lists no ConstructorInfo for this case, so Constructor has nothing to wrap. A
        // new instance is made at each call, so results do not share a box.
        var push = PusherOf(t);
        return (s, L, _) => push(s, L, Activator.CreateInstance(t));
    }

    public static Invoker Getter(MemberInfo member, string name)
    {
        var push = PusherOf(BoundMembers.ValueType(member));
        if (member is FieldInfo { IsLiteral: true } literal)
        {
            // A constant cannot change, so it is read once at binding and the closure ignores the
            // stack, self included.
            var value = literal.GetValue(null);
            return (s, L, _) => push(s, L, value);
        }
        var read = ValueReader(member, name);
        return (s, L, _) => push(s, L, read(s, L));
    }

    /// <summary>
    /// Reads self, then the value, then writes, and returns 0 because an assignment has no Lua
    /// result. A static member has no self, so its value is at index 1 instead of 2.
    /// </summary>
    public static Invoker Setter(MemberInfo member, string name)
    {
        var type = BoundMembers.ValueType(member);
        var isStatic = BoundMembers.IsStatic(member);
        var self = isStatic ? null : SelfReader(member.DeclaringType!, name);
        var reader = ReaderOf(type);
        var site = new ArgSite(name, 1, type);
        var index = isStatic ? 1 : 2;
        var write = ValueWriter(member);
        return (s, L, _) =>
        {
            var target = self?.Invoke(s, L);
            write(target, reader(s, L, index, site));
            return 0;
        };
    }

    /// <summary>A getter of a math-typed member that pushes its numbers (x, y, z...) instead of a table.</summary>
    public static Invoker SpreadGetter(MemberInfo member, string name)
    {
        var read = ValueReader(member, name);
        // Switches on the name because nameof is a constant and can be a case label, which typeof
        // cannot. The last arm stands for Rect: a member of any type outside the six would fail on
        // the cast at its first call, so only math-typed members may be bound here.
        Func<LuaState, nint, object, int> spread = BoundMembers.ValueType(member).Name switch
        {
            nameof(Vector2) => (s, L, v) => Marshalling.SpreadVector2(s, L, (Vector2)v),
            nameof(Vector3) => (s, L, v) => Marshalling.SpreadVector3(s, L, (Vector3)v),
            nameof(Vector4) => (s, L, v) => Marshalling.SpreadVector4(s, L, (Vector4)v),
            nameof(Quaternion) => (s, L, v) => Marshalling.SpreadQuaternion(s, L, (Quaternion)v),
            nameof(Color) => (s, L, v) => Marshalling.SpreadColor(s, L, (Color)v),
            _ => (s, L, v) => Marshalling.SpreadRect(s, L, (Rect)v),
        };
        return (s, L, _) => spread(s, L, read(s, L)!);
    }

    /// <summary>A setter of a math-typed member that takes its numbers as arguments 2, 3...</summary>
    public static Invoker SpreadSetter(MemberInfo member, string name)
    {
        // Self is read without a static check, so this is for instance members only; that is also
        // why the gathers below start at index 2.
        var self = SelfReader(member.DeclaringType!, name);
        var write = ValueWriter(member);
        Func<LuaState, nint, object> gather = BoundMembers.ValueType(member).Name switch
        {
            nameof(Vector2) => (s, L) => Marshalling.GatherVector2(s, L, 2),
            nameof(Vector3) => (s, L) => Marshalling.GatherVector3(s, L, 2),
            nameof(Vector4) => (s, L) => Marshalling.GatherVector4(s, L, 2),
            nameof(Quaternion) => (s, L) => Marshalling.GatherQuaternion(s, L, 2),
            nameof(Color) => (s, L) => Marshalling.GatherColor(s, L, 2),
            _ => (s, L) => Marshalling.GatherRect(s, L, 2),
        };
        return (s, L, _) =>
        {
            // Self is checked first. The gather after it does not reject missing numbers: setting
            // a Vector3 with only 5 at index 2 writes (5, 0, 0).
            var target = self(s, L);
            write(target, gather(s, L));
            return 0;
        };
    }

    /// <summary>The value of a math-typed member of an object as four floats (the unused ones 0).</summary>
    public static Func<object, Vector4> MathReader(MemberInfo member)
    {
        // Takes the object as given, with no check of its type or destroyed state; the caller has
        // to do that first, as MathMember does in Live.
        var get = ObjectValueReader(member);
        return BoundMembers.ValueType(member).Name switch
        {
            nameof(Vector2) => o => Marshalling.AsFloats((Vector2)get(o)!),
            nameof(Vector3) => o => Marshalling.AsFloats((Vector3)get(o)!),
            nameof(Vector4) => o => Marshalling.AsFloats((Vector4)get(o)!),
            nameof(Quaternion) => o => Marshalling.AsFloats((Quaternion)get(o)!),
            nameof(Color) => o => Marshalling.AsFloats((Color)get(o)!),
            _ => o => Marshalling.AsFloats((Rect)get(o)!),
        };
    }

    /// <summary>Sets a math-typed member of an object from four floats (the unused ones ignored).</summary>
    public static Action<object, Vector4> MathWriter(MemberInfo member)
    {
        // The four floats are rebuilt into the member's own type before the write, because
        // reflection would refuse a boxed Vector4 for a Color or Rect member.
        var write = ValueWriter(member);
        return BoundMembers.ValueType(member).Name switch
        {
            nameof(Vector2) => (o, v) => write(o, Marshalling.FloatsVector2(v)),
            nameof(Vector3) => (o, v) => write(o, Marshalling.FloatsVector3(v)),
            nameof(Vector4) => (o, v) => write(o, Marshalling.FloatsVector4(v)),
            nameof(Quaternion) => (o, v) => write(o, Marshalling.FloatsQuaternion(v)),
            nameof(Color) => (o, v) => write(o, Marshalling.FloatsColor(v)),
            _ => (o, v) => write(o, Marshalling.FloatsRect(v)),
        };
    }

    /// <summary>Reads the member of the self argument (or the static member).</summary>
    static Func<LuaState, nint, object?> ValueReader(MemberInfo member, string name)
    {
        // A static member gets a null target, which reflection ignores for static fields and
        // accessors.
        var self = BoundMembers.IsStatic(member) ? null : SelfReader(member.DeclaringType!, name);
        var get = ObjectValueReader(member);
        return (s, L) => get(self?.Invoke(s, L));
    }

    /// <summary>
    /// Returns a reader for a field or a property. The member must be one of these, and a property
    /// needs a getter, since the accessor is taken without a check. A field's GetValue serves
    /// directly as the delegate.
    /// </summary>
    static Func<object?, object?> ObjectValueReader(MemberInfo member)
    {
        if (member is FieldInfo f) return f.GetValue;
        var getter = MethodInvoker.Create(((PropertyInfo)member).GetMethod!);
        return o => getter.Invoke(o);
    }

    /// <summary>
    /// The counterpart of ObjectValueReader: a property must have a setter, and the value must
    /// already have the member's type.
    /// </summary>
    static Action<object?, object?> ValueWriter(MemberInfo member)
    {
        if (member is FieldInfo f) return f.SetValue;
        var setter = MethodInvoker.Create(((PropertyInfo)member).SetMethod!);
        // This overload takes the single value directly, so no argument array is made.
        return (o, v) => setter.Invoke(o, v);
    }
}
