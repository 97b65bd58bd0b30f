using Kite.Engine.Core;

namespace Kite.Engine.Assets;

/// <summary>Where an asset entry came from (a bundle, the packaged resources); decoders load sibling assets through it,
/// as a sprite loads the texture it sits on.</summary>
public interface IAssetSource
{
    string Name { get; }

    EngineObject? LoadAsset(string name, Type type);
}
