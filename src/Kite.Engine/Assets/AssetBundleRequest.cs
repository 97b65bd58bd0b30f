using Kite.Engine.Core;
using Kite.Engine.Coroutines;

namespace Kite.Engine.Assets;

/// <summary>An asset load that finishes on a later frame.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? Asset { get; private set; }

    public EngineObject[] AllAssets { get; private set; } = [];

    internal void Finish(EngineObject? asset, EngineObject[]? all)
    {
        Asset = asset;
        AllAssets = all ?? (asset is null ? [] : [asset]);
        Complete();
    }
}

/// <summary>A bundle open that finishes on a later frame.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    public AssetBundle? AssetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Complete();
    }
}
