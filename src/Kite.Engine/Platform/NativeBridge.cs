using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;

namespace Kite.Engine.Platform;

/// <summary>
/// The runtime's way to the phone's native side: native objects by class name and static field, instance
/// methods by name with boxed arguments and a declared result type, and answers that come back as by-name
/// messages to named scene objects, delivered between frames on the main thread. Until a native side is
/// installed every class is missing, as it is on a machine without one.
/// </summary>
public sealed class NativeBridge
{
    readonly EngineRuntime _runtime;

    NativeBridge(EngineRuntime runtime) => _runtime = runtime;

    public static NativeBridge For(EngineRuntime runtime) => runtime.GetSystem(static r => new NativeBridge(r));

    /// <summary>The native side of the calling thread's runtime.</summary>
    public static NativeBridge Current => For(EngineRuntime.Current);

    /// <summary>What answers the calls; <see cref="AbsentNativeSide"/> until the player installs one.</summary>
    public INativeSide Side { get; set; } = AbsentNativeSide.Instance;

    /// <summary>The object in the static field <paramref name="fieldName"/> of <paramref name="className"/>.</summary>
    public NativeObject GetStatic(string className, string fieldName) =>
        new(this, className, Side.GetStaticField(className, fieldName));

    /// <summary>A new native object made with the constructor that takes <paramref name="args"/>.</summary>
    public NativeObject New(string className, params object?[] args) =>
        new(this, className, Side.NewObject(className, Unwrap(args)));

    /// <summary>The activity the app runs in; looked up afresh on every call.</summary>
    public NativeObject Activity() => new(this, "activity", Side.GetActivity());

    /// <summary>
    /// Queues a native answer: <paramref name="method"/> is sent with <paramref name="message"/> to the scene object
    /// named <paramref name="objectName"/> at the start of the next frame. Safe from any thread.
    /// </summary>
    public void Deliver(string objectName, string method, string message) => _runtime.MainThread.Post(() =>
    {
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            Log.Warning($"NativeBridge>> no object '{objectName}' for {method}({message})");
            return;
        }
        target.SendMessage(method, message);
    });

    internal object? Call(object target, string method, Type result, object?[] args) =>
        Side.Call(target, method, result, Unwrap(args));

    internal void Release(object target) => Side.Release(target);

    static object?[] Unwrap(object?[] args)
    {
        var raw = new object?[args.Length];
        for (var i = 0; i < args.Length; i++) raw[i] = args[i] is NativeObject n ? n.Raw : args[i];
        return raw;
    }
}

/// <summary>A reference to a native object, with calls by method name.</summary>
public sealed class NativeObject
{
    readonly NativeBridge _bridge;

    internal NativeObject(NativeBridge bridge, string className, object raw)
    {
        _bridge = bridge;
        ClassName = className;
        Raw = raw ?? throw new NativeBridgeException($"{className}: the native side answered no object");
    }

    public string ClassName { get; }

    /// <summary>The native side's own handle.</summary>
    public object Raw { get; }

    /// <summary>Calls a method whose result is ignored (declared void).</summary>
    public void Call(string method, params object?[] args) => _bridge.Call(Raw, method, typeof(void), args);

    /// <summary>Calls a method declared to return <typeparamref name="T"/> (int, long, bool, float, string or object).</summary>
    public T Call<T>(string method, params object?[] args)
    {
        var value = _bridge.Call(Raw, method, typeof(T), args);
        return value is null ? default! : (T)value;
    }

    /// <summary>Frees the native side's reference (temporary strings and maps).</summary>
    public void Release() => _bridge.Release(Raw);
}

/// <summary>What a native platform provides to <see cref="NativeBridge"/>. Missing classes, fields and methods
/// throw <see cref="NativeBridgeException"/>.</summary>
public interface INativeSide
{
    object GetStaticField(string className, string fieldName);

    object NewObject(string className, object?[] args);

    object GetActivity();

    /// <summary>Calls <paramref name="method"/> resolved by name and the argument types, returning a
    /// <paramref name="result"/> value (null for void).</summary>
    object? Call(object target, string method, Type result, object?[] args);

    void Release(object target);
}

/// <summary>A missing native class, field or method, or a failure thrown on the native side.</summary>
public sealed class NativeBridgeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>No native side at all: every class is missing.</summary>
public sealed class AbsentNativeSide : INativeSide
{
    public static readonly AbsentNativeSide Instance = new();

    public object GetStaticField(string className, string fieldName) => throw Missing(className);
    public object NewObject(string className, object?[] args) => throw Missing(className);
    public object GetActivity() => throw Missing("activity");
    public object? Call(object target, string method, Type result, object?[] args) => throw Missing(method);
    public void Release(object target) { }

    static NativeBridgeException Missing(string name) => new($"java.lang.ClassNotFoundException: {name} (no native side)");
}
