using System.Collections.Concurrent;
using Kite.Engine.Core;
using Kite.Engine.Templates;

namespace Kite.Engine.Assets;

/// <summary>Turns an asset entry into its object; may throw, which the bundle reports as a failed load.</summary>
public delegate EngineObject? AssetDecoder(AssetEntry entry);

/// <summary>A kind of asset: its name in the asset table, the type its decoder makes, and the decoder.</summary>
public sealed record AssetKind(string Name, Type ResultType, AssetDecoder Decode);

/// <summary>
/// Decoders by kind name ("text", "texture", "sprite" …). The engine registers its kinds; a subsystem or the host
/// adds or replaces one with <see cref="Register"/>. Entries of a kind without a decoder stay readable as
/// <see cref="AssetEntry"/>.
/// </summary>
public static class AssetKinds
{
    public const string Text = "text";
    public const string Bytes = "bytes";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Audio = "audio";
    public const string Font = "font";
    public const string Material = "material";
    public const string Shader = "shader";
    public const string Template = "template";
    public const string Scene = "scene";
    public const string Manifest = "manifest";

    static readonly ConcurrentDictionary<string, AssetKind> s_kinds = new(StringComparer.OrdinalIgnoreCase);

    static AssetKinds()
    {
        Register(Text, typeof(TextAsset), e => new TextAsset(e.Name, e.Bytes.ToArray()));
        Register(Bytes, typeof(TextAsset), e => new TextAsset(e.Name, e.Bytes.ToArray()));
        Register(Template, typeof(ObjectTemplate), e => ObjectTemplate.Parse(e));
        Register(Scene, typeof(SceneAsset), e => SceneAsset.Parse(e));
        Register(Manifest, typeof(AssetBundleManifest), e => AssetBundleManifest.Parse(e.Bytes.Span, e.DisplayName));
        EngineDecoders.RegisterAll();
    }

    /// <summary>Every kind name the content tool accepts, decoded here or not.</summary>
    public static IReadOnlyList<string> KnownNames { get; } =
        [Text, Bytes, Texture, Sprite, Audio, Font, Material, Shader, Template, Scene, Manifest];

    public static void Register(string kind, Type resultType, AssetDecoder decoder)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(resultType);
        ArgumentNullException.ThrowIfNull(decoder);
        if (!typeof(EngineObject).IsAssignableFrom(resultType))
            throw new ArgumentException($"A decoder makes engine objects; '{resultType.Name}' is not one.", nameof(resultType));
        s_kinds[kind] = new AssetKind(kind, resultType, decoder);
    }

    public static bool TryGet(string kind, out AssetKind decoder) => s_kinds.TryGetValue(kind, out decoder!);

    /// <summary>Types that the kinds registered now decode to.</summary>
    public static IReadOnlyCollection<AssetKind> All => s_kinds.Values.ToArray();
}
