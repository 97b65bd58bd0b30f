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
    /// <summary>The property of the main texture.</summary>
    public const string MainTexProperty = "_MainTex";
    /// <summary>The property of the tint colour.</summary>
    public const string ColorProperty = "_Color";
    /// <summary>The property of the source blend factor (a number: 0 zero, 1 one, 5 source alpha, 10 one minus source alpha).</summary>
    public const string BlendSrcProperty = "_BlendSrc";
    /// <summary>The property of the destination blend factor (numbers as for the source).</summary>
    public const string BlendDstProperty = "_BlendDst";
    /// <summary>The property of the alpha below which pixels are dropped.</summary>
    public const string CutoffProperty = "_Cutoff";

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    Shader _shader;

    /// <summary>A new material drawing with the shader.</summary>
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

    /// <summary>The shader the material draws with.</summary>
    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>How many passes the material draws in (always 1).</summary>
    public int PassCount => 1;

    /// <summary>The tint colour (<c>_Color</c>).</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The main texture (<c>_MainTex</c>).</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTexProperty);
        set => SetTexture(MainTexProperty, value);
    }

    /// <summary>The shader declares it, or a value was set.</summary>
    public bool HasProperty(string name) =>
        _shader.HasProperty(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) ||
        _colors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>Sets a number property of the shader.</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>A number property; 0 when it is not set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>Sets a whole-number property of the shader.</summary>
    public void SetInt(string name, int value) => _floats[name] = value;
    /// <summary>A whole-number property; 0 when it is not set.</summary>
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>Sets a colour property of the shader.</summary>
    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>Unset colours read as white for _Color (what the built-in shaders assume) and clear otherwise.</summary>
    public Color GetColor(string name) =>
        _colors.TryGetValue(name, out var c) ? c
        : _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W)
        : name == ColorProperty ? Color.White : Color.Clear;

    /// <summary>Sets a vector property of the shader.</summary>
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    /// <summary>A vector property.</summary>
    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out var v) ? v
        : _colors.TryGetValue(name, out var c) ? new Vector4(c.R, c.G, c.B, c.A)
        : Vector4.Zero;

    /// <summary>Sets a texture property of the shader.</summary>
    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    /// <summary>A texture property, or nil.</summary>
    public Texture? GetTexture(string name) =>
        _textures.TryGetValue(name, out var t) && t is { IsDestroyed: false } ? t : null;

    /// <summary>The number properties set on the material.</summary>
    public IEnumerable<string> FloatNames => _floats.Keys;
    /// <summary>The texture properties set on the material.</summary>
    public IEnumerable<string> TextureNames => _textures.Keys;

    /// <summary>Takes every property of the other material.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    /// <summary>How the drawn colour is weighed: the material's <c>_BlendSrc</c>, else the shader's.</summary>
    public BlendFactor SrcBlend => _floats.TryGetValue(BlendSrcProperty, out var f) ? ToFactor(f, _shader.SrcBlend) : _shader.SrcBlend;
    /// <summary>How the colour already there is weighed: the material's <c>_BlendDst</c>, else the shader's.</summary>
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
