using Kite.Engine.Core;
using Kite.Engine.Coroutines;

namespace Kite.Engine.Resources;

/// <summary>A resource load that finishes on a later frame; <see cref="Asset"/> is null when nothing was found.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public EngineObject? Asset { get; private set; }

    internal void Finish(EngineObject? asset)
    {
        Asset = asset;
        Complete();
    }
}
