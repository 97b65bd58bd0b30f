/*
 * Wraps Lua functions as .NET delegates and converts Lua results to .NET types. Create looks up
 * the factory for a delegate type, building it on first use, and applies it to the function. The
 * delegate it returns boxes its arguments into an array, hands them with the return type to
 * CallForDelegate, and casts the answer. DelegateResults.Convert holds the rules for turning a
 * loose Lua value into a declared type.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kite.Lua.Binding;

/// <summary>Turns Lua functions into .NET delegates of any type; one compiled factory per delegate type.</summary>
internal static class LuaDelegates
{
    /// <summary>
    /// Threads that ask for a new type together may each run Build, but one result is kept; a
    /// factory takes the function as its argument, so either would serve.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    /// <summary>
    /// The flags match only a non-public instance method: if CallForDelegate became public, this
    /// would be null and Build would fail.
    /// </summary>
    static readonly MethodInfo CallForDelegate =
        typeof(LuaFunction).GetMethod(nameof(LuaFunction.CallForDelegate), BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Delegate Create(Type delegateType, LuaFunction fn) => Factories.GetOrAdd(delegateType, Build)(fn);

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = Kite.Engine.Platform.Kept.Interpreted)]
    static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // Array elements must be typed object, so value-type arguments are boxed here explicitly.
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(fn, CallForDelegate, args, Expression.Constant(invoke.ReturnType));
        // This cast unboxes without converting numbers: a boxed double does not pass as an int, so
        // CallForDelegate must return the exact type.
        if (invoke.ReturnType != typeof(void)) call = Expression.Convert(call, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, call, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}

/// <summary>Converts what a Lua function returned into a delegate's result type.</summary>
internal static class DelegateResults
{
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Kite.Engine.Platform.Kept.ScriptReach)]
    public static object? Convert(object? value, Type type)
    {
        // Nil becomes 0 for int, but null for int? and for classes.
        if (value is null) return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        // Lua's 3.0 becomes 3L, then the enum value numbered 3.
        if (target.IsEnum) return Enum.ToObject(target, System.Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        // ChangeType rounds halves to even (2.5 gives 2, 3.5 gives 4) and throws when the value is
        // out of range or not convertible.
        return System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }
}
