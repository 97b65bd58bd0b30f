using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Kite.Engine.Logging;
using Kite.Engine.Platform;

namespace Kite.Desktop.Shell;

/// <summary>Marks a method of a desktop stand-in as the native method of that name.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class NativeAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>One call that reached the desktop shell: the native class, the method, the argument types and the answer.</summary>
public sealed record NativeCall(string ClassName, string Method, string[] ArgumentTypes, string ResultType, object? Result);

/// <summary>
/// The desktop's native side: native classes are C# stand-ins whose [Native] methods are found by name and by
/// the exact types of the boxed arguments, and must return the declared result type, as a Java method is
/// resolved by its signature. A class, field or method the shell does not have fails like a missing Java class.
/// </summary>
public sealed class DesktopNativeSide : INativeSide
{
    readonly Dictionary<string, object> _statics = new(StringComparer.Ordinal);
    readonly Dictionary<object, string> _classOf = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<object> _temporaries = new(ReferenceEqualityComparer.Instance);
    readonly List<NativeCall> _calls = [];
    readonly object _activity;

    public DesktopNativeSide(object activity)
    {
        _activity = activity;
        _classOf[activity] = "activity";
    }

    /// <summary>Every call made so far, in order.</summary>
    public IReadOnlyList<NativeCall> Calls => _calls;

    /// <summary>Native strings and maps made and not yet released.</summary>
    public int LiveTemporaries => _temporaries.Count;

    /// <summary>Makes <paramref name="instance"/> the value of the static field "instance" of <paramref name="className"/>.</summary>
    public void AddClass(string className, object instance)
    {
        _statics[className] = instance;
        _classOf[instance] = className;
    }

    public object GetStaticField(string className, string fieldName)
    {
        if (!_statics.TryGetValue(className, out var instance))
            throw new NativeBridgeException("java.lang.ClassNotFoundException: " + className);
        if (fieldName != "instance")
            throw new NativeBridgeException($"java.lang.NoSuchFieldError: no static field {fieldName} in class {className}");
        return instance;
    }

    public object NewObject(string className, object?[] args)
    {
        object made = className switch
        {
            "java.util.HashMap" when args.Length == 0 => new JavaHashMap(),
            "java.lang.String" when args is [string s] => new JavaString(s),
            "java.util.HashMap" or "java.lang.String" => throw new NativeBridgeException(
                $"java.lang.NoSuchMethodError: no constructor {className}({string.Join(", ", args.Select(a => JavaTypeName(a?.GetType())))})"),
            _ => throw new NativeBridgeException("java.lang.ClassNotFoundException: " + className),
        };
        _temporaries.Add(made);
        _classOf[made] = className;
        return made;
    }

    public object GetActivity() => _activity;

    public void Release(object target)
    {
        _temporaries.Remove(target);
        if (!_statics.ContainsValue(target) && !ReferenceEquals(target, _activity)) _classOf.Remove(target);
    }

    public object? Call(object target, string method, Type result, object?[] args)
    {
        var className = _classOf.TryGetValue(target, out var c) ? c : target.GetType().Name;
        var argTypes = args.Select(a => JavaTypeName(a?.GetType())).ToArray();
        var found = Resolve(target.GetType(), method, result, args)
                    ?? throw new NativeBridgeException(
                        $"java.lang.NoSuchMethodError: no method {method}({string.Join(", ", argTypes)}) returning {JavaTypeName(result)} in class {className}");
        object? answer;
        try
        {
            answer = found.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            throw new NativeBridgeException($"{className}.{method}: {ex.InnerException.Message}", ex.InnerException);
        }
        if (result == typeof(void)) answer = null;
        _calls.Add(new NativeCall(className, method, argTypes, JavaTypeName(result), answer));
        if (className != "java.util.HashMap")
            Log.Debug($"Shell>> {className}.{method}({string.Join(", ", args.Select(Show))}) -> {Show(answer)}");
        return answer;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The services are this assembly's classes, which the player keeps whole (TrimmerRootAssembly).")]
    static MethodInfo? Resolve(Type type, string name, Type result, object?[] args)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.GetCustomAttribute<NativeAttribute>()?.Name != name) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            var fits = true;
            for (var i = 0; i < ps.Length && fits; i++)
            {
                var p = ps[i].ParameterType;
                var a = args[i];
                fits = p == typeof(object) ? true : a is null ? !p.IsValueType : a.GetType() == p;
            }
            if (!fits) continue;
            if (m.ReturnType == result || (result == typeof(object) && !m.ReturnType.IsValueType && m.ReturnType != typeof(void)))
                return m;
        }
        return null;
    }

    /// <summary>The Java name of a boxed argument's type, as a signature shows it.</summary>
    public static string JavaTypeName(Type? t) => t switch
    {
        null => "null",
        _ when t == typeof(void) => "void",
        _ when t == typeof(int) => "int",
        _ when t == typeof(long) => "long",
        _ when t == typeof(bool) => "boolean",
        _ when t == typeof(float) => "float",
        _ when t == typeof(string) => "String",
        _ when t == typeof(JavaHashMap) => "HashMap",
        _ when t == typeof(JavaString) => "String",
        _ => "Object",
    };

    static string Show(object? v) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        _ => v.ToString() ?? "",
    };
}

/// <summary>java.lang.String as the bridge makes it for a map entry.</summary>
public sealed class JavaString(string value)
{
    public string Value { get; } = value;
    public override string ToString() => Value;
}

/// <summary>java.util.HashMap of strings.</summary>
public sealed class JavaHashMap
{
    public Dictionary<string, string> Entries { get; } = new(StringComparer.Ordinal);

    [Native("put")]
    public object? Put(object key, object value)
    {
        var k = key.ToString() ?? "";
        Entries.TryGetValue(k, out var old);
        Entries[k] = value.ToString() ?? "";
        return old is null ? null : new JavaString(old);
    }

    public override string ToString() => "{" + string.Join(", ", Entries.Select(p => p.Key + "=" + p.Value)) + "}";
}
