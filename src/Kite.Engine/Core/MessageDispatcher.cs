/*
 * Delivers a named message to an object's components through reflection. Send offers it to each
 * component's own receiver and, for behaviours, also goes through TryCall, which finds the method,
 * fits the argument and invokes it. Exceptions thrown by the called code are logged, so the
 * remaining components still get the message.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Kite.Engine.Logging;

namespace Kite.Engine.Core;

/// <summary>Finds and calls methods by name for SendMessage and Invoke; method look-ups are cached per type.</summary>
internal static class MessageDispatcher
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Send(GameObject target, string methodName, object? argument)
    {
        // Receivers may add or remove components while handling the message.
        var snapshot = target.Components.ToArray();
        foreach (var c in snapshot)
        {
            // An earlier handler may have destroyed a component that is still in the snapshot.
            if (c.IsDestroyed) continue;
            if (c is IMessageReceiver receiver)
            {
                try { receiver.ReceiveMessage(methodName, argument); }
                catch (Exception ex) { Log.Exception(ex, $"SendMessage '{methodName}' to {target.Name}"); }
            }
            if (c is Behaviour b) TryCall(b, methodName, argument);
        }
    }

    /// <summary>Calls the named method on one behaviour; false when it has no such method.</summary>
    public static bool TryCall(Behaviour target, string methodName, object? argument)
    {
        // Misses are cached as null too, so a type without the method is searched only once per
        // name.
        var method = Cache.GetOrAdd((target.GetType(), methodName), static key => Lookup(key.Item1, key.Item2));
        if (method is null) return false;
        var parameters = method.GetParameters();
        // A method without parameters is still called; the argument is dropped.
        object?[]? args = parameters.Length == 0 ? null : [Coerce(argument, parameters[0].ParameterType)];
        try
        {
            method.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Log.Exception(ex.InnerException, $"{target.GetType().Name}.{methodName}");
        }
        catch (ArgumentException ex)
        {
            Log.Error($"{target.GetType().Name}.{methodName}: the message argument does not fit ({ex.Message})");
        }
        // True means the method was found, even if the call threw and was logged.
        return true;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.Whole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kite.Engine.Platform.Kept.Whole)]
    static MethodInfo? Lookup(Type type, string name)
    {
        // Walks from the most derived class up, so an override or redeclaration wins and private
        // methods of base classes are found, which reflection on the derived type would leave out.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Kite.Engine.Platform.Kept.Whole)]
    static object? Coerce(object? value, Type target)
    {
        // A null argument becomes the value type's default, such as 0 for an int parameter.
        if (value is null) return target.IsValueType ? Activator.CreateInstance(target) : null;
        if (target.IsInstanceOfType(value)) return value;
        // Converts between basic types: a double 3.0 sent to an int parameter arrives as 3.
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            return Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        // An unconvertible value goes on unchanged; Invoke then rejects it with the
        // ArgumentException that TryCall logs.
        return value;
    }
}
