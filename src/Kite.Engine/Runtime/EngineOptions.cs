using Kite.Engine.Graphics;
using Kite.Engine.Platform;

namespace Kite.Engine.Runtime;

/// <summary>What a runtime is built from; anything left out gets a headless, deterministic default.</summary>
public sealed record EngineOptions
{
    public IClock? Clock { get; init; }
    public PlatformOptions? Platform { get; init; }
    public IGraphicsDevice? Device { get; init; }

    /// <summary>The sound output, already being opened (the player starts it while the runtime is made); null: the
    /// runtime's audio opens it when first asked for.</summary>
    public Audio.SoundOutputOpening? SoundOutput { get; init; }

    /// <summary>The most a bundle may unpack to, all its entries together (each entry is capped at
    /// <see cref="Assets.BundleFormat.MaxEntryBytes"/> as well).</summary>
    public long MaxBundleBytes { get; init; } = Assets.BundleFormat.MaxBundleBytes;
}
