/*
 * Turns a particle config into text, with three static tables deciding which settings are written
 * and in what order. Each table pairs a setting's name with a getter, and both Pex and Plist walk
 * the same tables, so a row added there appears in both forms. They differ only in how a name and
 * its value are spelled, and in the picture that Plist can embed. Numbers go through N, and file
 * names are escaped for XML.
 */
using System.Globalization;
using System.IO.Compression;
using System.Security;
using System.Text;
using Kite.Engine.Mathematics;
using Kite.Host.Particles;

namespace Kite.Tools.Building;

/// <summary>
/// Writes a particle config as a particle-designer file, in the XML form or the property-list form (the latter
/// may carry its picture, gzip-compressed and base64): how the sample content's effects are made.
/// </summary>
public static class ParticleFileWriter
{
    /// <summary>
    /// Single-number settings. Whole numbers travel as float too, which is exact up to 16,777,216,
    /// and print without a decimal point: 220 gives "220".
    /// </summary>
    static readonly (string Name, Func<Particle2DConfig, float> Get)[] s_values =
    [
        ("emitterType", c => (int)c.emitterType), ("maxParticles", c => c.maxParticles), ("duration", c => c.duration),
        ("particleLifespan", c => c.particleLifespan), ("particleLifespanVariance", c => c.particleLifespanVariance),
        ("angle", c => c.angle), ("angleVariance", c => c.angleVariance), ("speed", c => c.speed), ("speedVariance", c => c.speedVariance),
        ("radialAcceleration", c => c.radialAcceleration), ("radialAccelVariance", c => c.radialAccelVariance),
        ("tangentialAcceleration", c => c.tangentialAcceleration), ("tangentialAccelVariance", c => c.tangentialAccelVariance),
        ("maxRadius", c => c.maxRadius), ("maxRadiusVariance", c => c.maxRadiusVariance),
        ("minRadius", c => c.minRadius), ("minRadiusVariance", c => c.minRadiusVariance),
        ("rotatePerSecond", c => c.rotatePerSecond), ("rotatePerSecondVariance", c => c.rotatePerSecondVariance),
        ("startParticleSize", c => c.startParticleSize), ("startParticleSizeVariance", c => c.startParticleSizeVariance),
        ("finishParticleSize", c => c.finishParticleSize), ("finishParticleSizeVariance", c => c.finishParticleSizeVariance),
        ("rotationStart", c => c.rotationStart), ("rotationStartVariance", c => c.rotationStartVariance),
        ("rotationEnd", c => c.rotationEnd), ("rotationEndVariance", c => c.rotationEndVariance),
        ("blendFuncSource", c => c.blendFuncSource), ("blendFuncDestination", c => c.blendFuncDestination),
    ];

    /// <summary>
    /// Kept apart from the single values because one vector becomes x and y attributes in Pex but
    /// two separate keys in Plist.
    /// </summary>
    static readonly (string Name, Func<Particle2DConfig, System.Numerics.Vector2> Get)[] s_pairs =
    [
        ("sourcePosition", c => c.sourcePosition), ("sourcePositionVariance", c => c.sourcePositionVariance), ("gravity", c => c.gravity),
    ];

    /// <summary>
    /// Four channels per entry: attributes of one element in Pex, four suffixed keys such as
    /// "startColorRed" in Plist.
    /// </summary>
    static readonly (string Name, Func<Particle2DConfig, Color> Get)[] s_colours =
    [
        ("startColor", c => c.startColor), ("startColorVariance", c => c.startColorVariance),
        ("finishColor", c => c.finishColor), ("finishColorVariance", c => c.finishColorVariance),
    ];

    /// <summary>
    /// The "R" format gives text that parses back to the same float, and the invariant culture
    /// keeps the decimal point: 0.6f is "0.6" even where the system writes a comma.
    /// </summary>
    static string N(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The XML form; the picture is named by <see cref="Particle2DConfig.textureFileName"/>.</summary>
    public static string Pex(Particle2DConfig c)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\"?>\n<particleEmitterConfig>\n");
        // Escaping keeps a name holding a quote or an ampersand from breaking the attribute.
        sb.Append($"  <texture name=\"{SecurityElement.Escape(c.textureFileName)}\"/>\n");
        foreach (var (name, get) in s_pairs)
        {
            var v = get(c);
            sb.Append($"  <{name} x=\"{N(v.X)}\" y=\"{N(v.Y)}\"/>\n");
        }
        foreach (var (name, get) in s_colours)
        {
            var v = get(c);
            sb.Append($"  <{name} red=\"{N(v.R)}\" green=\"{N(v.G)}\" blue=\"{N(v.B)}\" alpha=\"{N(v.A)}\"/>\n");
        }
        foreach (var (name, get) in s_values) sb.Append($"  <{name} value=\"{N(get(c))}\"/>\n");
        return sb.Append("</particleEmitterConfig>\n").ToString();
    }

    /// <summary>The property-list form, with <paramref name="png"/> embedded when given.</summary>
    public static string Plist(Particle2DConfig c, byte[]? png = null)
    {
        // The blank line before the closing quotes ends the header with a line break, so the first
        // key starts on its own line.
        var sb = new StringBuilder("""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>

            """);
        void Real(string key, float v) => sb.Append($"  <key>{key}</key><real>{N(v)}</real>\n");
        foreach (var (name, get) in s_pairs)
        {
            // The axis letter is appended in lower case, so a gravity of (0, -900) becomes
            // "gravityx" 0 and "gravityy" -900.
            Real(name + "x", get(c).X);
            Real(name + "y", get(c).Y);
        }
        foreach (var (name, get) in s_colours)
        {
            var v = get(c);
            Real(name + "Red", v.R);
            Real(name + "Green", v.G);
            Real(name + "Blue", v.B);
            Real(name + "Alpha", v.A);
        }
        foreach (var (name, get) in s_values) Real(name, get(c));
        // Written whether or not a picture is embedded, so the name stays available beside the
        // data.
        sb.Append($"  <key>textureFileName</key><string>{SecurityElement.Escape(c.textureFileName)}</string>\n");
        // Null leaves the key out altogether; an empty array would still write one.
        if (png is not null)
        {
            var zipped = new MemoryStream();
            // The using closes the gzip stream at the end of this statement, which flushes the
            // last block and the trailer. Reading zipped any earlier would give a truncated
            // picture; leaveOpen keeps the memory stream itself open.
            using (var gz = new GZipStream(zipped, CompressionLevel.SmallestSize, leaveOpen: true)) gz.Write(png);
            sb.Append($"  <key>textureImageData</key><string>{Convert.ToBase64String(zipped.ToArray())}</string>\n");
        }
        return sb.Append("</dict>\n</plist>\n").ToString();
    }
}
