using System.Text.RegularExpressions;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Logging;

namespace Kite.Engine.Rendering;

/// <summary>
/// A program that materials run: one of the built-in ones, or GLSL 330 source (vertex inputs vertexPosition,
/// vertexTexCoord, vertexColor; uniform mat4 mvp; the main texture is sampler2D _MainTex). Material properties
/// reach the program as uniforms of the same name. The headless device runs the built-in programs only.
/// </summary>
public sealed partial class Shader : EngineObject
{
    /// <summary>The name of the built-in sprite shader.</summary>
    public const string SpriteName = "Kite/Sprite";
    /// <summary>The name of the built-in interface shader.</summary>
    public const string UIName = "Kite/UI";
    /// <summary>The name of the built-in unlit (plain texture) shader.</summary>
    public const string UnlitName = "Kite/Unlit";

    readonly HashSet<string> _properties;
    IShaderProgram? _program;
    IGraphicsDevice? _owner;
    bool _failed;

    Shader(string name, BuiltInProgram builtIn, BlendFactor src, BlendFactor dst, params string[] properties) : base(name)
    {
        BuiltIn = builtIn;
        SrcBlend = src;
        DstBlend = dst;
        _properties = [.. properties];
    }

    /// <summary>A shader from GLSL source; its uniforms are its properties. The running engine finds it by name from now on.</summary>
    public Shader(string name, string vertexSource, string fragmentSource,
        BlendFactor srcBlend = BlendFactor.SrcAlpha, BlendFactor dstBlend = BlendFactor.OneMinusSrcAlpha) : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        VertexSource = vertexSource ?? throw new ArgumentNullException(nameof(vertexSource));
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
        SrcBlend = srcBlend;
        DstBlend = dstBlend;
        _properties = [];
        foreach (Match m in UniformPattern().Matches(vertexSource + "\n" + fragmentSource))
            _properties.Add(m.Groups[1].Value);
        ShaderLibrary.Current?.Add(this);
    }

    /// <summary>
    /// A shader from one GLSL text holding both stages: the vertex stage is compiled with VERTEX defined, the
    /// fragment stage with FRAGMENT (guard each with #ifdef). A line "#pragma blend SRC DST" (factor numbers or
    /// names) sets the default blending. A leading #version line stays first; without one, 330 is used.
    /// </summary>
    public static Shader FromCombinedSource(string name, string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var version = "#version 330";
        var body = source;
        var trimmed = source.TrimStart();
        if (trimmed.StartsWith("#version", StringComparison.Ordinal))
        {
            var end = trimmed.IndexOf('\n');
            version = (end < 0 ? trimmed : trimmed[..end]).Trim();
            body = end < 0 ? "" : trimmed[(end + 1)..];
        }
        BlendFactor src = BlendFactor.SrcAlpha, dst = BlendFactor.OneMinusSrcAlpha;
        var blend = BlendPragma().Match(body);
        if (blend.Success)
        {
            src = ParseFactor(blend.Groups[1].Value, name);
            dst = ParseFactor(blend.Groups[2].Value, name);
        }
        return new Shader(name, $"{version}\n#define VERTEX\n{body}", $"{version}\n#define FRAGMENT\n{body}", src, dst);
    }

    static BlendFactor ParseFactor(string text, string shader)
    {
        if (int.TryParse(text, out var n) && Enum.IsDefined(typeof(BlendFactor), n)) return (BlendFactor)n;
        if (Enum.TryParse<BlendFactor>(text, ignoreCase: true, out var f) && Enum.IsDefined(f)) return f;
        throw new ArgumentException($"Shader '{shader}': '{text}' is not a blend factor (0..10 or a name such as SrcAlpha).");
    }

    [GeneratedRegex(@"^[ \t]*#pragma[ \t]+blend[ \t]+(\w+)[ \t]+(\w+)", RegexOptions.Multiline)]
    private static partial Regex BlendPragma();

    /// <summary>The built-in sprite shader: texture times tint, alpha blended.</summary>
    public static Shader Sprite => ShaderLibrary.Current?.Sprite ?? MakeSprite();
    /// <summary>The built-in interface shader.</summary>
    public static Shader UI => ShaderLibrary.Current?.UI ?? MakeUI();
    /// <summary>The built-in unlit shader: the texture as it is.</summary>
    public static Shader Unlit => ShaderLibrary.Current?.Unlit ?? MakeUnlit();

    internal static Shader MakeSprite() =>
        new(SpriteName, BuiltInProgram.Sprite, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, "_MainTex", "_Color");

    internal static Shader MakeUI() =>
        new(UIName, BuiltInProgram.UI, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, "_MainTex", "_Color", "_Cutoff");

    internal static Shader MakeUnlit() =>
        new(UnlitName, BuiltInProgram.Unlit, BlendFactor.One, BlendFactor.Zero, "_MainTex", "_Color");

    /// <summary>A built-in shader or one made from source, by name; null when there is none.</summary>
    public static Shader? Find(string name) => name switch
    {
        SpriteName => Sprite,
        UIName => UI,
        UnlitName => Unlit,
        _ => FindMade(name),
    };

    static Shader? FindMade(string name) => ShaderLibrary.Current?.Find(name);

    /// <summary>Null for a shader made from source.</summary>
    public BuiltInProgram? BuiltIn { get; }

    /// <summary>The GLSL text of the vertex stage; nil for a built-in shader.</summary>
    public string? VertexSource { get; }
    /// <summary>The GLSL text of the fragment stage; nil for a built-in shader.</summary>
    public string? FragmentSource { get; }

    /// <summary>Blending when a material sets no _BlendSrc / _BlendDst.</summary>
    public BlendFactor SrcBlend { get; }
    /// <summary>How the colour already there is weighed (from <c>#pragma blend</c>).</summary>
    public BlendFactor DstBlend { get; }

    /// <summary>Whether the shader has a uniform of that name.</summary>
    public bool HasProperty(string name) => _properties.Contains(name);

    /// <summary>The names of the shader's uniforms.</summary>
    public IReadOnlyCollection<string> PropertyNames => _properties;

    /// <summary>The compiled program on the device; null for built-ins and for source that failed (logged once),
    /// which then draws as the sprite shader.</summary>
    internal IShaderProgram? GetProgram(IGraphicsDevice device)
    {
        if (BuiltIn is not null || _failed) return null;
        if (_program is not null && ReferenceEquals(_owner, device)) return _program;
        try
        {
            _program = device.CreateProgram(VertexSource!, FragmentSource!);
            _owner = device;
        }
        catch (InvalidOperationException ex)
        {
            _failed = true;
            Log.Error($"Shader: '{Name}' cannot be used ({ex.Message}); drawing with {SpriteName}.");
            return null;
        }
        return _program;
    }

    protected override void OnDestroyObject()
    {
        if (Texture.DeviceAlive(_owner)) _program?.Dispose();
        _program = null;
        ShaderLibrary.Current?.Remove(this);
    }

    [GeneratedRegex(@"\buniform\s+\w+\s+(\w+)\s*[;\[]")]
    private static partial Regex UniformPattern();
}
