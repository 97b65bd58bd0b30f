using System.Numerics;
using System.Text;
using System.Text.Json;
using Kite.Engine.Audio;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.Templates;
using Kite.Engine.UI;

namespace Kite.Engine.Assets;

/// <summary>
/// Decoders of the engine's own asset kinds that live in other subsystems: textures, sprites (on their own
/// picture or on a texture of the same source), fonts, audio clips, shaders and materials.
/// </summary>
internal static class EngineDecoders
{
    public static void RegisterAll()
    {
        AssetKinds.Register(AssetKinds.Texture, typeof(Texture2D), DecodeTexture);
        AssetKinds.Register(AssetKinds.Sprite, typeof(Sprite), DecodeSprite);
        AssetKinds.Register(AssetKinds.Font, typeof(Font), e => new Font(e.Bytes.ToArray(), e.Name));
        AssetKinds.Register(AssetKinds.Audio, typeof(AudioClip), e => AudioClip.Load(e.Name, e.Bytes.ToArray()));
        AssetKinds.Register(AssetKinds.Shader, typeof(Shader), DecodeShader);
        AssetKinds.Register(AssetKinds.Material, typeof(Material), DecodeMaterial);
    }

    /// <summary>PNG or JPG bytes; settings "filter" (point, bilinear, trilinear), "wrap" (repeat, clamp, mirror), "readable".</summary>
    static Texture2D DecodeTexture(AssetEntry e)
    {
        var texture = Texture2D.FromImageBytes(e.Bytes.ToArray(), e.Name, markNonReadable: !e.GetBool("readable", true))
                      ?? throw new BundleException(e.DisplayName, "not a PNG or JPG image");
        if (e.GetString("filter") is { } f)
            texture.FilterMode = Enum.TryParse<FilterMode>(f, ignoreCase: true, out var fm) ? fm : throw new BundleException(e.DisplayName, $"unknown filter '{f}'");
        if (e.GetString("wrap") is { } w)
            texture.WrapMode = Enum.TryParse<TextureWrapMode>(w, ignoreCase: true, out var wm) ? wm : throw new BundleException(e.DisplayName, $"unknown wrap mode '{w}'");
        return texture;
    }

    /// <summary>
    /// A sprite over the texture named by "texture" (so several sprites share one), or over its own picture;
    /// "rect" [x, y, w, h] in pixels from the bottom left (default the whole texture), "pivot" [x, y] (default the
    /// centre), "pixelsPerUnit" (default 100).
    /// </summary>
    static Sprite DecodeSprite(AssetEntry e)
    {
        Texture2D texture;
        if (e.GetString("texture") is { } textureName)
        {
            texture = e.Source?.LoadAsset(textureName, typeof(Texture2D)) as Texture2D
                      ?? throw new BundleException(e.DisplayName, $"its texture '{textureName}' cannot be loaded");
        }
        else if (e.HasFile) texture = DecodeTexture(e);
        else throw new BundleException(e.DisplayName, "a sprite needs a picture or a 'texture'");

        var r = e.GetFloats("rect");
        var rect = r is { Length: 4 } ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.Width, texture.Height);
        var p = e.GetFloats("pivot");
        var pivot = p is { Length: 2 } ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        Sprite sprite;
        try { sprite = Sprite.Create(texture, rect, pivot, e.GetFloat("pixelsPerUnit", Sprite.DefaultPixelsPerUnit)); }
        catch (ArgumentException ex) { throw new BundleException(e.DisplayName, ex.Message); }
        sprite.Name = e.Name;
        return sprite;
    }

    /// <summary>One GLSL text holding both stages (see <see cref="Shader.FromCombinedSource"/>); the setting
    /// "shaderName" names it (default the asset's name), which is how materials find it.</summary>
    static Shader DecodeShader(AssetEntry e)
    {
        try { return Shader.FromCombinedSource(e.GetString("shaderName") ?? e.Name, Encoding.UTF8.GetString(e.Bytes.Span)); }
        catch (ArgumentException ex) { throw new BundleException(e.DisplayName, ex.Message); }
    }

    /// <summary>
    /// A material from its settings (or its JSON file): "shader" (a shader name or an asset reference), "color",
    /// and maps "floats", "colors", "vectors", "textures" of named properties; textures are asset references.
    /// </summary>
    static Material DecodeMaterial(AssetEntry e)
    {
        JsonElement m;
        if (e.HasFile)
        {
            using var doc = TemplateParser.ParseDocument(e.Bytes.Span, e.DisplayName);
            m = doc.RootElement.Clone();
        }
        else m = e.Meta;
        if (m.ValueKind != JsonValueKind.Object) throw new BundleException(e.DisplayName, "a material must be a JSON object");
        var resolver = new AssetResolver(e);
        Shader shader = Shader.Sprite;
        if (m.TryGetProperty("shader", out var s))
        {
            shader = s.ValueKind == JsonValueKind.String
                ? Shader.Find(s.GetString()!) ?? throw new BundleException(e.DisplayName, $"no shader named '{s.GetString()}'")
                : (Shader)Convert(s, typeof(Shader), resolver, e, "shader")!;
        }
        var material = new Material(shader) { Name = e.Name };
        if (m.TryGetProperty("color", out var c)) material.Color = (Color)Convert(c, typeof(Color), resolver, e, "color")!;
        foreach (var (key, v) in Properties(m, "floats")) material.SetFloat(key, (float)Convert(v, typeof(float), resolver, e, key)!);
        foreach (var (key, v) in Properties(m, "colors")) material.SetColor(key, (Color)Convert(v, typeof(Color), resolver, e, key)!);
        foreach (var (key, v) in Properties(m, "vectors")) material.SetVector(key, (Vector4)Convert(v, typeof(Vector4), resolver, e, key)!);
        foreach (var (key, v) in Properties(m, "textures")) material.SetTexture(key, (Texture?)Convert(v, typeof(Texture), resolver, e, key));
        return material;
    }

    static IEnumerable<(string, JsonElement)> Properties(JsonElement m, string group)
    {
        if (!m.TryGetProperty(group, out var g) || g.ValueKind != JsonValueKind.Object) yield break;
        foreach (var p in g.EnumerateObject()) yield return (p.Name, p.Value);
    }

    static object? Convert(JsonElement v, Type type, IReferenceResolver resolver, AssetEntry e, string what)
    {
        try { return ValueConverter.Convert(v, type, resolver); }
        catch (TemplateValueException ex) { throw new BundleException(e.DisplayName, $"{what}: {ex.Message}"); }
    }

    /// <summary>Asset references of a material: its own source, or a loaded bundle.</summary>
    sealed class AssetResolver(AssetEntry entry) : IReferenceResolver
    {
        public object? ResolveObject(ObjectReference reference, Type targetType) =>
            throw new TemplateValueException("a material cannot refer to objects of a tree");

        public object? ResolveAsset(AssetReference reference, Type targetType)
        {
            IAssetSource? source = reference.Bundle is null ? entry.Source : AssetBundle.GetLoaded(reference.Bundle);
            if (source is null) throw new TemplateValueException($"asset '{reference}': its bundle is not loaded");
            return source.LoadAsset(reference.Name, targetType) ?? throw new TemplateValueException($"asset '{reference}' is not there");
        }
    }
}
