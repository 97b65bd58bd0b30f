using Kite.Engine.Assets;
using Kite.Engine.Core;

namespace Kite.Engine.Templates;

/// <summary>A tree of objects with their components and fields, from which copies are made.</summary>
public sealed class ObjectTemplate : EngineObject
{
    ObjectTemplate(string name, TemplateNode root, string source, AssetBundle? bundle) : base(name)
    {
        Root = root;
        Source = source;
        Bundle = bundle;
    }

    public TemplateNode Root { get; }

    /// <summary>Where the template came from, for messages ("mainapp/comm.unity3d:Panel").</summary>
    public string Source { get; }

    /// <summary>The bundle whose assets references without a bundle name point into.</summary>
    public AssetBundle? Bundle { get; }

    /// <summary>Parses template JSON; throws <see cref="BundleException"/> naming the source when it is malformed.</summary>
    public static ObjectTemplate FromJson(ReadOnlySpan<byte> json, string name, string source, AssetBundle? bundle = null)
    {
        using var doc = TemplateParser.ParseDocument(json, source);
        return new ObjectTemplate(name, TemplateParser.ParseObject(doc.RootElement, source), source, bundle);
    }

    internal static ObjectTemplate Parse(AssetEntry e) => FromJson(e.Bytes.Span, e.Name, e.DisplayName, e.Bundle);

    /// <summary>Makes a copy of the tree in the scene being loaded, or the active scene, under
    /// <paramref name="parent"/> if given (local values kept).</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Template '{Source}' has been destroyed.");
        return new TemplateBuilder(Source, Bundle).Build([Root], parent)[0];
    }
}
