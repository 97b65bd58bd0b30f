using Kite.Engine.Coroutines;

namespace Kite.Host.Update.CustomDownloader;

/// <summary>A file download a routine waits on, reporting progress from 0 to 1 on every poll.</summary>
public abstract class BaseCustomWebRequest : CustomYieldInstruction, IDisposable
{
    public Action<float>? OnProgress;

    public bool IsError { get; protected set; }

    public virtual float Progress => 0f;

    public virtual void Dispose() { }
}
