namespace Kite.Engine.Runtime;

/// <summary>
/// Memory a runtime's objects hold beside the objects themselves: the pixels of textures and render targets. A
/// host counts it against its own ceiling (the scripts' memory limit) through <see cref="Counter"/>, which may
/// refuse a growth by throwing before anything is taken.
/// </summary>
public sealed class ExternalMemory
{
    long _held;

    /// <summary>Bytes held now.</summary>
    public long Held => Interlocked.Read(ref _held);

    /// <summary>Told of every change (a positive count before the bytes are taken); throws to refuse one.</summary>
    public Action<long>? Counter { get; set; }

    public static ExternalMemory For(EngineRuntime runtime) => runtime.GetSystem(static _ => new ExternalMemory());

    /// <summary>The current runtime's, or null outside one (nothing is counted there).</summary>
    public static ExternalMemory? Current => EngineRuntime.CurrentOrNull is { } r ? For(r) : null;

    public void Take(long bytes)
    {
        if (bytes <= 0) return;
        Counter?.Invoke(bytes);
        Interlocked.Add(ref _held, bytes);
    }

    public void Give(long bytes)
    {
        if (bytes <= 0) return;
        Interlocked.Add(ref _held, -bytes);
        Counter?.Invoke(-bytes);
    }
}
