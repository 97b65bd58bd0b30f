using System.Runtime.CompilerServices;
using Kite.Engine.Assets;
using Kite.Engine.Rendering;

namespace Kite.Engine.Bones2D;

/// <summary>
/// Skeletons and atlases read from bundles: NAME_ske (the skeleton), NAME_tex (the atlas) and the NAME_tex image,
/// read once per bundle and name and shared by every armature placed from them.
/// </summary>
public static class ArmatureLibrary
{
    public const string SkeletonSuffix = "_ske";
    public const string AtlasSuffix = "_tex";

    sealed record Entry(SkeletonData Skeleton, TextureFrames Atlas);

    static readonly ConditionalWeakTable<AssetBundle, Dictionary<string, Entry>> s_cache = new();

    /// <summary>The skeleton and atlas of <paramref name="dataName"/> in the bundle; a missing or broken file is
    /// a <see cref="BonesFormatException"/> that names it.</summary>
    public static (SkeletonData Skeleton, TextureFrames Atlas) Load(AssetBundle bundle, string dataName)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentException.ThrowIfNullOrEmpty(dataName);
        if (bundle.IsDestroyed) throw new InvalidOperationException($"The bundle of '{dataName}' was unloaded.");
        var byName = s_cache.GetOrCreateValue(bundle);
        lock (byName)
            if (byName.TryGetValue(dataName, out var hit)) return (hit.Skeleton, hit.Atlas);
        var skeletonName = dataName + SkeletonSuffix;
        var atlasName = dataName + AtlasSuffix;
        var ske = bundle.GetEntry(skeletonName) ?? throw new BonesFormatException($"{bundle.Name}:{skeletonName}", "", "is not in the bundle");
        var skeleton = SkeletonReader.Read(ske.Bytes, ske.DisplayName);
        var texture = bundle.LoadAsset<Texture2D>(atlasName);
        TextureFrames atlas;
        if (bundle.Entries.FirstOrDefault(e => e.Name == atlasName && e.Kind != AssetKinds.Texture) is { } tex)
            atlas = TextureFrames.Read(tex.Bytes, tex.DisplayName, texture?.Width ?? 0, texture?.Height ?? 0);
        else throw new BonesFormatException($"{bundle.Name}:{atlasName}", "", "the atlas JSON is not in the bundle");
        atlas.Texture = texture ?? throw new BonesFormatException($"{bundle.Name}:{atlasName}", "", "the atlas image is not in the bundle");
        lock (byName) byName[dataName] = new Entry(skeleton, atlas);
        return (skeleton, atlas);
    }
}
