using System.Numerics;
using System.Text;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Host.Particles;

namespace Kite.Tools.Building.Art;

/// <summary>
/// The sample app's effects: stars and confetti for a win, sparkles behind the rainbow pen. Each is a particle
/// config written as a particle-designer file (the confetti as a property list carrying its own picture), with
/// white pictures that the particles' colours tint.
/// </summary>
public static class ParticleArt
{
    public static SortedDictionary<string, byte[]> Effects()
    {
        var confettiPiece = Piece(16, 10);
        return new(StringComparer.Ordinal)
        {
            ["star.png"] = Picture(64, (x, y) => StarAlpha(x - 32, y - 32, 30, 13)),
            ["spark.png"] = Picture(64, (x, y) => SparkAlpha(x - 32, y - 32)),
            ["stars.pex"] = Text(ParticleFileWriter.Pex(Stars())),
            ["sparkle.pex"] = Text(ParticleFileWriter.Pex(Sparkle())),
            ["confetti.plist"] = Text(ParticleFileWriter.Plist(Confetti(), confettiPiece)),
        };
    }

    static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Gold stars thrown up from the middle of the win, falling as they spin and fade.</summary>
    public static Particle2DConfig Stars() => new()
    {
        textureFileName = "star.png", maxParticles = 90, duration = 0.6f, particleLifespan = 1.6f, particleLifespanVariance = 0.4f,
        angle = 90, angleVariance = 65, speed = 520, speedVariance = 160, gravity = new Vector2(0, -900),
        sourcePositionVariance = new Vector2(40, 10),
        startColor = new Color(1, 0.86f, 0.25f, 1), startColorVariance = new Color(0, 0.12f, 0.2f, 0),
        finishColor = new Color(1, 0.62f, 0.1f, 0), startParticleSize = 60, startParticleSizeVariance = 18, finishParticleSize = 26,
        rotationStart = 0, rotationStartVariance = 180, rotationEnd = 360, rotationEndVariance = 180,
        blendFuncSource = BlendCodes.GlSrcAlpha, blendFuncDestination = BlendCodes.GlOneMinusSrcAlpha,
    };

    /// <summary>Paper pieces of every colour drifting down across the whole screen, fluttering as they turn.</summary>
    public static Particle2DConfig Confetti() => new()
    {
        textureFileName = "confetti.png", maxParticles = 220, duration = 2.2f, particleLifespan = 3.2f, particleLifespanVariance = 0.6f,
        angle = 270, angleVariance = 25, speed = 160, speedVariance = 80, gravity = new Vector2(0, -90),
        sourcePositionVariance = new Vector2(380, 20), tangentialAccelVariance = 60,
        startColor = new Color(0.6f, 0.6f, 0.6f, 1), startColorVariance = new Color(0.4f, 0.4f, 0.4f, 0),
        finishColor = new Color(0.6f, 0.6f, 0.6f, 0.85f), finishColorVariance = new Color(0.4f, 0.4f, 0.4f, 0),
        startParticleSize = 26, startParticleSizeVariance = 8, finishParticleSize = 22, finishParticleSizeVariance = 6,
        rotationStartVariance = 180, rotationEnd = 0, rotationEndVariance = 900,
        blendFuncSource = BlendCodes.GlSrcAlpha, blendFuncDestination = BlendCodes.GlOneMinusSrcAlpha,
    };

    /// <summary>Golden glints that rise and scatter from the pen's tip and die quickly; laid over what is behind,
    /// not added to it, so they show on white paper too.</summary>
    public static Particle2DConfig Sparkle() => new()
    {
        textureFileName = "spark.png", maxParticles = 70, duration = -1, particleLifespan = 0.7f, particleLifespanVariance = 0.25f,
        angle = 90, angleVariance = 180, speed = 60, speedVariance = 40, gravity = new Vector2(0, 40),
        sourcePositionVariance = new Vector2(10, 10),
        startColor = new Color(1, 0.78f, 0.2f, 1), startColorVariance = new Color(0, 0.15f, 0.2f, 0),
        finishColor = new Color(1, 0.55f, 0.1f, 0), startParticleSize = 34, startParticleSizeVariance = 12, finishParticleSize = 6,
        rotationStartVariance = 45, rotationEnd = 90,
        blendFuncSource = BlendCodes.GlSrcAlpha, blendFuncDestination = BlendCodes.GlOneMinusSrcAlpha,
    };

    static byte[] Picture(int size, Func<float, float, float> alpha)
    {
        var img = new PixelImage(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                img.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(alpha(x + 0.5f, y + 0.5f), 0, 1)));
        return PngEncoder.Encode(img);
    }

    static byte[] Piece(int w, int h)
    {
        var img = new PixelImage(w, h);
        img.Fill(Color.White);
        return PngEncoder.Encode(img);
    }

    /// <summary>A five-pointed star with a soft rim: alpha from the distance to its outline.</summary>
    static float StarAlpha(float x, float y, float outer, float inner)
    {
        var angle = MathF.Atan2(y, x) + MathF.PI / 2;
        var sector = MathF.PI / 5;
        var a = MathF.Abs(((angle % (2 * sector)) + 2 * sector) % (2 * sector) - sector) / sector; // 0 at a point, 1 between
        var edge = outer + (inner - outer) * a;
        return (edge - MathF.Sqrt(x * x + y * y)) / 2f;
    }

    /// <summary>A glint: a bright core with four thin rays.</summary>
    static float SparkAlpha(float x, float y)
    {
        var r = MathF.Sqrt(x * x + y * y);
        var core = MathF.Max(0, 1 - r / 12f);
        var rays = MathF.Max(0, 1 - MathF.Min(MathF.Abs(x), MathF.Abs(y)) / 2.5f) * MathF.Max(0, 1 - r / 31f);
        return MathF.Min(1, core * core * 1.5f + rays);
    }
}
