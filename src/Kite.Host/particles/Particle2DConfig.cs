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

    /// <summary>The description's name.</summary>
    public string name = "";
    /// <summary>Gravity (particles fly off and accelerate) or radial (they circle the emitter).</summary>
    public EmitterKind emitterType = EmitterKind.Gravity;
    /// <summary>The most particles alive at once.</summary>
    public int maxParticles = 100;
    /// <summary>Seconds the emitter makes particles; -1 for ever.</summary>
    public float duration = -1;
    /// <summary>Seconds a particle lives.</summary>
    public float particleLifespan = 1;
    /// <summary>How far a particle's life may differ, in seconds.</summary>
    public float particleLifespanVariance;

    /// <summary>Where the designer placed the emitter on its own stage; the system places it instead, so this is
    /// only kept for the file's sake.</summary>
    public Vector2 sourcePosition;
    /// <summary>How far from the emitter particles may be born, across and up, in pixels.</summary>
    public Vector2 sourcePositionVariance;

    /// <summary>Direction particles fly off in, in degrees (90 is up).</summary>
    public float angle = 90;
    /// <summary>How far the direction may differ, either way, in degrees.</summary>
    public float angleVariance;
    /// <summary>How fast particles fly off, in pixels per second (gravity emitters).</summary>
    public float speed = 100;
    /// <summary>How far the speed may differ.</summary>
    public float speedVariance;
    /// <summary>The pull on every particle, in pixels per second squared (gravity emitters).</summary>
    public Vector2 gravity;
    /// <summary>Acceleration away from the emitter (toward it when negative), in pixels per second squared.</summary>
    public float radialAcceleration;
    /// <summary>How far the radial acceleration may differ.</summary>
    public float radialAccelVariance;
    /// <summary>Acceleration sideways to the way from the emitter, in pixels per second squared.</summary>
    public float tangentialAcceleration;
    /// <summary>How far the sideways acceleration may differ.</summary>
    public float tangentialAccelVariance;

    /// <summary>The distance particles start at from the emitter (radial emitters).</summary>
    public float maxRadius = 100;
    /// <summary>How far that distance may differ.</summary>
    public float maxRadiusVariance;
    /// <summary>The distance particles end at (radial emitters).</summary>
    public float minRadius;
    /// <summary>How far the end distance may differ.</summary>
    public float minRadiusVariance;
    /// <summary>Degrees a particle circles the emitter per second (radial emitters).</summary>
    public float rotatePerSecond;
    /// <summary>How far the circling speed may differ.</summary>
    public float rotatePerSecondVariance;

    /// <summary>A particle's colour when it is born.</summary>
    public Color startColor = Color.White;
    /// <summary>How far the colour at birth may differ, per channel.</summary>
    public Color startColorVariance = Color.Clear;
    /// <summary>A particle's colour when it dies.</summary>
    public Color finishColor = new(1, 1, 1, 0);
    /// <summary>How far the dying colour may differ, per channel.</summary>
    public Color finishColorVariance = Color.Clear;

    /// <summary>A particle's size when it is born, in pixels.</summary>
    public float startParticleSize = 32;
    /// <summary>How far the size at birth may differ, in pixels.</summary>
    public float startParticleSizeVariance;
    /// <summary>A particle's size when it dies, in pixels.</summary>
    public float finishParticleSize = 32;
    /// <summary>How far the dying size may differ, in pixels.</summary>
    public float finishParticleSizeVariance;

    /// <summary>Degrees a particle is turned (clockwise, as on the designer's stage), at birth and at death.</summary>
    public float rotationStart;
    /// <summary>How far the turn at birth may differ.</summary>
    public float rotationStartVariance;
    /// <summary>Degrees a particle is turned when it dies.</summary>
    public float rotationEnd;
    /// <summary>How far the dying turn may differ.</summary>
    public float rotationEndVariance;

    /// <summary>GL blend factor codes (770 source alpha, 771 one minus source alpha, 1 one, …).</summary>
    public int blendFuncSource = BlendCodes.GlSrcAlpha;
    /// <summary>How the colour already there is weighed, as a GL blend code (771 one minus source alpha, 1 one …).</summary>
    public int blendFuncDestination = BlendCodes.GlOneMinusSrcAlpha;

    /// <summary>The picture the file names; <see cref="texture"/> is what is drawn (a square when none).</summary>
    public string textureFileName = "";
    Texture? m_texture;
    EmbeddedPicture? m_picture;

    /// <summary>The picture each particle is drawn with (a square when none). A picture the file carries is made
    /// into a texture when it is first asked for and freed when the last system drawing with it is gone.</summary>
    public Texture? texture
    {
        get => m_picture is { } p ? p.Texture : m_texture;
        set
        {
            if (m_picture is { } p && p.Made(value)) return;
            m_texture = value;
            m_picture = null;
        }
    }

    /// <summary>The picture the file carried, while it is still what is drawn.</summary>
    internal EmbeddedPicture? OwnPicture => m_picture;

    internal void Embed(PixelImage picture)
    {
        m_texture = null;
        m_picture = new EmbeddedPicture(picture, textureFileName);
    }

    /// <summary>Particles made a second while emitting: enough to keep <see cref="maxParticles"/> alive.</summary>
    public float emissionRate => particleLifespan > 0 ? maxParticles / particleLifespan : 0;

    /// <summary>A copy of the settings, to change without touching the original.</summary>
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
