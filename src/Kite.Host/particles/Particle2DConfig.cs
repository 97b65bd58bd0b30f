using System.Numerics;
using Kite.Engine.Assets;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Host.Particles;

/// <summary>
/// How an emitter makes and moves its particles, as particle-designer files describe it: read from a file (both of
/// its forms, XML and property list) or filled in by a script. Positions, sizes, speeds and accelerations are in
/// pixels (a world system shows 100 of them a unit, an interface system one a canvas unit), angles in degrees
/// counted anticlockwise from the right, times in seconds.
/// </summary>
public sealed class Particle2DConfig
{
    /// <summary>Gravity: particles fly off at a speed and accelerate; radial: they circle the emitter.</summary>
    public enum EmitterKind
    {
        Gravity = 0,
        Radial = 1,
    }

    /// <summary>The most particles one emitter keeps alive: a file asking for more is refused, not obeyed.</summary>
    public const int MaxParticlesLimit = 20000;

    public string name = "";
    public EmitterKind emitterType = EmitterKind.Gravity;
    public int maxParticles = 100;
    /// <summary>Seconds the emitter makes particles; -1 for ever.</summary>
    public float duration = -1;
    public float particleLifespan = 1;
    public float particleLifespanVariance;

    /// <summary>Where the designer placed the emitter on its own stage; the system places it instead, so this is
    /// only kept for the file's sake.</summary>
    public Vector2 sourcePosition;
    public Vector2 sourcePositionVariance;

    public float angle = 90;
    public float angleVariance;
    public float speed = 100;
    public float speedVariance;
    public Vector2 gravity;
    public float radialAcceleration;
    public float radialAccelVariance;
    public float tangentialAcceleration;
    public float tangentialAccelVariance;

    public float maxRadius = 100;
    public float maxRadiusVariance;
    public float minRadius;
    public float minRadiusVariance;
    public float rotatePerSecond;
    public float rotatePerSecondVariance;

    public Color startColor = Color.White;
    public Color startColorVariance = Color.Clear;
    public Color finishColor = new(1, 1, 1, 0);
    public Color finishColorVariance = Color.Clear;

    public float startParticleSize = 32;
    public float startParticleSizeVariance;
    public float finishParticleSize = 32;
    public float finishParticleSizeVariance;

    /// <summary>Degrees a particle is turned (clockwise, as on the designer's stage), at birth and at death.</summary>
    public float rotationStart;
    public float rotationStartVariance;
    public float rotationEnd;
    public float rotationEndVariance;

    /// <summary>GL blend factor codes (770 source alpha, 771 one minus source alpha, 1 one, …).</summary>
    public int blendFuncSource = BlendCodes.GlSrcAlpha;
    public int blendFuncDestination = BlendCodes.GlOneMinusSrcAlpha;

    /// <summary>The picture the file names; <see cref="texture"/> is what is drawn (a square when none).</summary>
    public string textureFileName = "";
    public Texture? texture;

    /// <summary>Particles made a second while emitting: enough to keep <see cref="maxParticles"/> alive.</summary>
    public float emissionRate => particleLifespan > 0 ? maxParticles / particleLifespan : 0;

    public Particle2DConfig Clone() => (Particle2DConfig)MemberwiseClone();

    /// <summary>Reads a description in either form; <paramref name="fileName"/> names it in errors. An embedded
    /// picture becomes <see cref="texture"/>.</summary>
    public static Particle2DConfig Parse(byte[] data, string fileName) => ParticleFileReader.Read(data, fileName);

    public static Particle2DConfig Parse(string text, string fileName) => Parse(System.Text.Encoding.UTF8.GetBytes(text ?? ""), fileName);

    /// <summary>
    /// Reads the description stored in <paramref name="bundle"/> as the text asset <paramref name="assetName"/>;
    /// a picture it names but does not carry is the bundle's texture of that name (without its extension).
    /// </summary>
    public static Particle2DConfig Load(AssetBundle bundle, string assetName)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        var file = $"{bundle.Name}:{assetName}";
        var text = bundle.LoadAsset<TextAsset>(assetName) ?? throw new ParticleFileException(file, null, "the bundle holds no such text asset");
        var config = Parse(text.Bytes, file);
        config.name = assetName;
        if (config.texture is null && config.textureFileName.Length > 0)
        {
            var picture = TextureAssetName(config.textureFileName);
            config.texture = bundle.LoadAsset<Texture2D>(picture)
                             ?? throw new ParticleFileException(file, "textureFileName", $"names '{config.textureFileName}', but the bundle has no texture '{picture}'");
        }
        return config;
    }

    /// <summary>The asset name a picture file is stored under in a bundle: its file name without the extension.</summary>
    public static string TextureAssetName(string textureFileName) =>
        Path.GetFileNameWithoutExtension(textureFileName.Replace('\\', '/'));

    internal BlendFactor SourceFactor => BlendCodes.FromGl(blendFuncSource) ?? BlendFactor.SrcAlpha;
    internal BlendFactor DestinationFactor => BlendCodes.FromGl(blendFuncDestination) ?? BlendFactor.OneMinusSrcAlpha;
}
