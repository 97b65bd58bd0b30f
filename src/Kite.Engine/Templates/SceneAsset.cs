using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Scenes;

namespace Kite.Engine.Templates;

/// <summary>A scene stored in a bundle: its name and root objects, made when the scene is loaded by name.</summary>
public sealed class SceneAsset : EngineObject
{
    SceneAsset(string name, IReadOnlyList<TemplateNode> roots, string source, AssetBundle? bundle) : base(name)
    {
        Roots = roots;
        Source = source;
        Bundle = bundle;
    }

    public IReadOnlyList<TemplateNode> Roots { get; }
    public string Source { get; }
    public AssetBundle? Bundle { get; }

    public static SceneAsset FromJson(ReadOnlySpan<byte> json, string fallbackName, string source, AssetBundle? bundle = null)
    {
        using var doc = TemplateParser.ParseDocument(json, source);
        var (name, roots) = TemplateParser.ParseScene(doc.RootElement, source, fallbackName);
        return new SceneAsset(name, roots, source, bundle);
    }

    internal static SceneAsset Parse(AssetEntry e) => FromJson(e.Bytes.Span, e.Name, e.DisplayName, e.Bundle);

    /// <summary>Makes the scene's objects; called while <paramref name="scene"/> is the scene being loaded.</summary>
    public void Populate(Scene scene) => new TemplateBuilder(Source, Bundle).Build(Roots, parent: null);

    /// <summary>Makes the scene's objects in the current scene, returning the roots.</summary>
    public IReadOnlyList<GameObject> Instantiate() => new TemplateBuilder(Source, Bundle).Build(Roots, parent: null);
}
