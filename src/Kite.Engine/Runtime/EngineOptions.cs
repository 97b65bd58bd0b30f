using Kite.Engine.Graphics;
using Kite.Engine.Platform;

namespace Kite.Engine.Runtime;

/// <summary>What a runtime is built from; anything left out gets a headless, deterministic default.</summary>
public sealed record EngineOptions
{
    public IClock? Clock { get; init; }
    public PlatformOptions? Platform { get; init; }
    public IGraphicsDevice? Device { get; init; }
}
