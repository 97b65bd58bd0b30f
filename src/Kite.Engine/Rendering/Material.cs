using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Runtime;

namespace Kite.Engine.Rendering;

/// <summary>
/// A shader with named property values: floats, colours, vectors and textures. The blend factors come from the
/// float properties _BlendSrc and _BlendDst (factor numbers) when set, else from the shader.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainTexProperty = "_MainTex";
    public const string ColorProperty = "_Color";
    public const string BlendSrcProperty = "_BlendSrc";
    public const string BlendDstProperty = "_BlendDst";
    public const string CutoffProperty = "_Cutoff";

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    Shader _shader;

    public Material(Shader shader) : base(shader?.Name ?? "")
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source) : base(source?.Name ?? "")
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        CopyPropertiesFromMaterial(source);
    }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int PassCount => 1;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexProperty);
        set => SetTexture(MainTexProperty, value);
    }

    /// <summary>The shader declares it, or a value was set.</summary>
    public bool HasProperty(string name) =>
        _shader.HasProperty(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) ||
        _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInt(string name, int value) => _floats[name] = value;
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>Unset colours read as white for _Color (what the built-in shaders assume) and clear otherwise.</summary>
    public Color GetColor(string name) =>
        _colors.TryGetValue(name, out var c) ? c
        : _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W)
        : name == ColorProperty ? Color.White : Color.Clear;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out var v) ? v
        : _colors.TryGetValue(name, out var c) ? new Vector4(c.R, c.G, c.B, c.A)
        : Vector4.Zero;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public Texture? GetTexture(string name) =>
        _textures.TryGetValue(name, out var t) && t is { IsDestroyed: false } ? t : null;

    public IEnumerable<string> FloatNames => _floats.Keys;
    public IEnumerable<string> TextureNames => _textures.Keys;

    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    public BlendFactor SrcBlend => _floats.TryGetValue(BlendSrcProperty, out var f) ? ToFactor(f, _shader.SrcBlend) : _shader.SrcBlend;
    public BlendFactor DstBlend => _floats.TryGetValue(BlendDstProperty, out var f) ? ToFactor(f, _shader.DstBlend) : _shader.DstBlend;

    /// <summary>Makes this the material of the immediate-mode draws that follow; false for a pass it does not have.</summary>
    public bool SetPass(int pass)
    {
        if (pass < 0 || pass >= PassCount || IsDestroyed) return false;
        RenderSystem.For(EngineRuntime.Current).Immediate.Material = this;
        return true;
    }

    /// <summary>Fills a draw with this material's program, colour, blending and uniforms.</summary>
    internal void Apply(DrawState state, IGraphicsDevice device, Texture? mainTextureOverride = null)
    {
        state.BuiltIn = _shader.BuiltIn ?? BuiltInProgram.Sprite;
        state.Program = _shader.GetProgram(device);
        state.Tint = GetColor(ColorProperty);
        state.AlphaCutoff = GetFloat(CutoffProperty);
        state.SrcBlend = SrcBlend;
        state.DstBlend = DstBlend;
        var main = mainTextureOverride ?? MainTexture;
        state.MainTexture = main?.Bind(device);
        state.Uniforms.Clear();
        if (state.Program is null) return;
        foreach (var (k, v) in _floats) state.Uniforms.Add(ShaderUniform.Float(k, v));
        foreach (var (k, v) in _vectors) state.Uniforms.Add(ShaderUniform.Vector(k, v));
        foreach (var (k, c) in _colors) state.Uniforms.Add(ShaderUniform.Vector(k, new Vector4(c.R, c.G, c.B, c.A)));
        if (!_colors.ContainsKey(ColorProperty) && !_vectors.ContainsKey(ColorProperty))
            state.Uniforms.Add(ShaderUniform.Vector(ColorProperty, Vector4.One));
        foreach (var k in _textures.Keys)
        {
            if (k == MainTexProperty) continue;
            if (GetTexture(k) is { } t) state.Uniforms.Add(ShaderUniform.Sampler(k, t.Bind(device)));
        }
    }

    static BlendFactor ToFactor(float value, BlendFactor fallback)
    {
        var n = (int)MathF.Round(value);
        // The generic form: the Type overload boxes the number, on every draw.
        return Enum.IsDefined((BlendFactor)n) ? (BlendFactor)n : fallback;
    }
}
