using Kite.Engine.Coroutines;

namespace Kite.Host.Update.CustomDownloader;

/// <summary>A download a routine waits on: it waits while its keepWaiting is true, polled once per frame.</summary>
public abstract class BaseDownloader : CustomYieldInstruction, IDisposable
{
    public bool isError { get; protected set; }

    public virtual void Dispose() { }
}
