using System.Globalization;
using System.IO.Compression;
using System.Xml;
using System.Xml.Linq;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Host.Particles;

/// <summary>
/// Reads particle-designer descriptions: the XML form (root "particleEmitterConfig", one element a setting, its
/// value in attributes: value, x/y, red/green/blue/alpha) and the property-list form (a dict of keys such as
/// "gravityx" or "finishColorVarianceAlpha"). Both come down to the same list of named settings, read by one
/// table. The files are content from outside: every value is checked, and a bad one is an error that names the
/// file and the setting.
/// </summary>
public static class ParticleFileReader
{
    public const string XmlRoot = "particleEmitterConfig";
    public const string PlistRoot = "plist";

    /// <summary>Larger than any description with its picture; more is not read.</summary>
    public const int MaxFileBytes = 8 << 20;

    /// <summary>An embedded picture's decoded bytes and its pixels are capped: a tiny file can unpack to anything.</summary>
    public const int MaxPictureBytes = 16 << 20;
    public const int MaxPictureSide = 4096;

    /// <summary>Numbers past this are typing errors or attacks, never an effect.</summary>
    const float MaxMagnitude = 1e7f;

    const string TextureNameSetting = "textureFileName";
    const string TextureDataSetting = "textureImageData";

    delegate void Apply(Particle2DConfig c, float v);

    static readonly Dictionary<string, Apply> s_numbers = BuildNumbers();

    static Dictionary<string, Apply> BuildNumbers()
    {
        var t = new Dictionary<string, Apply>(StringComparer.OrdinalIgnoreCase)
        {
            ["angle"] = (c, v) => c.angle = v,
            ["angleVariance"] = (c, v) => c.angleVariance = v,
            ["speed"] = (c, v) => c.speed = v,
            ["speedVariance"] = (c, v) => c.speedVariance = v,
            ["particleLifespanVariance"] = (c, v) => c.particleLifespanVariance = v,
            ["radialAcceleration"] = (c, v) => c.radialAcceleration = v,
            ["radialAccelVariance"] = (c, v) => c.radialAccelVariance = v,
            ["tangentialAcceleration"] = (c, v) => c.tangentialAcceleration = v,
            ["tangentialAccelVariance"] = (c, v) => c.tangentialAccelVariance = v,
            ["maxRadius"] = (c, v) => c.maxRadius = v,
            ["maxRadiusVariance"] = (c, v) => c.maxRadiusVariance = v,
            ["minRadius"] = (c, v) => c.minRadius = v,
            ["minRadiusVariance"] = (c, v) => c.minRadiusVariance = v,
            ["rotatePerSecond"] = (c, v) => c.rotatePerSecond = v,
            ["rotatePerSecondVariance"] = (c, v) => c.rotatePerSecondVariance = v,
            ["startParticleSizeVariance"] = (c, v) => c.startParticleSizeVariance = v,
            ["finishParticleSizeVariance"] = (c, v) => c.finishParticleSizeVariance = v,
            ["rotationStart"] = (c, v) => c.rotationStart = v,
            ["rotationStartVariance"] = (c, v) => c.rotationStartVariance = v,
            ["rotationEnd"] = (c, v) => c.rotationEnd = v,
            ["rotationEndVariance"] = (c, v) => c.rotationEndVariance = v,
            ["sourcePositionx"] = (c, v) => c.sourcePosition.X = v,
            ["sourcePositiony"] = (c, v) => c.sourcePosition.Y = v,
            ["sourcePositionVariancex"] = (c, v) => c.sourcePositionVariance.X = v,
            ["sourcePositionVariancey"] = (c, v) => c.sourcePositionVariance.Y = v,
            ["gravityx"] = (c, v) => c.gravity.X = v,
            ["gravityy"] = (c, v) => c.gravity.Y = v,
            // The XML form's spellings of two settings.
            ["particleLifeSpanVariance"] = (c, v) => c.particleLifespanVariance = v,
        };
        Colour(t, "startColor", c => ref c.startColor);
        Colour(t, "startColorVariance", c => ref c.startColorVariance);
        Colour(t, "finishColor", c => ref c.finishColor);
        Colour(t, "finishColorVariance", c => ref c.finishColorVariance);
        return t;
    }

    delegate ref Color ColourField(Particle2DConfig c);

    static void Colour(Dictionary<string, Apply> t, string name, ColourField field)
    {
        t[name + "Red"] = (c, v) => field(c) = field(c) with { R = v };
        t[name + "Green"] = (c, v) => field(c) = field(c) with { G = v };
        t[name + "Blue"] = (c, v) => field(c) = field(c) with { B = v };
        t[name + "Alpha"] = (c, v) => field(c) = field(c) with { A = v };
    }

    /// <summary>Settings that are checked beyond being a number; each returns the problem, or null.</summary>
    static readonly Dictionary<string, Func<Particle2DConfig, float, string?>> s_checked = new(StringComparer.OrdinalIgnoreCase)
    {
        ["maxParticles"] = (c, v) =>
        {
            if (v < 0 || v > Particle2DConfig.MaxParticlesLimit) return $"must be from 0 to {Particle2DConfig.MaxParticlesLimit}";
            c.maxParticles = (int)v;
            return null;
        },
        ["particleLifespan"] = (c, v) => NotNegative(v) ?? Set(() => c.particleLifespan = v),
        ["duration"] = (c, v) => Set(() => c.duration = v < 0 ? -1 : v),
        ["emitterType"] = (c, v) => v is 0 or 1 ? Set(() => c.emitterType = (Particle2DConfig.EmitterKind)(int)v) : "must be 0 (gravity) or 1 (radial)",
        ["blendFuncSource"] = (c, v) => Blend(v) ?? Set(() => c.blendFuncSource = (int)v),
        ["blendFuncDestination"] = (c, v) => Blend(v) ?? Set(() => c.blendFuncDestination = (int)v),
        ["startParticleSize"] = (c, v) => NotNegative(v) ?? Set(() => c.startParticleSize = v),
        ["finishParticleSize"] = (c, v) => NotNegative(v) ?? Set(() => c.finishParticleSize = v),
    };

    static string? Set(Action a)
    {
        a();
        return null;
    }

    static string? NotNegative(float v) => v < 0 ? "must not be negative" : null;

    static string? Blend(float v) =>
        v == MathF.Floor(v) && BlendCodes.FromGl((int)v) is not null ? null
        : "is not a GL blend factor (0, 1, 768 to 776)";

    /// <summary>The settings of a description in either form; an embedded picture is decoded to
    /// <see cref="Particle2DConfig.texture"/>.</summary>
    public static Particle2DConfig Read(byte[] data, string fileName)
    {
        var config = ReadSettings(data, fileName, out var picture);
        if (picture is not null) config.Embed(picture);
        return config;
    }

    /// <summary>As <see cref="Read"/>, with the picture left as pixels (no texture is made).</summary>
    public static Particle2DConfig ReadSettings(byte[] data, string fileName, out PixelImage? picture)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > MaxFileBytes) throw new ParticleFileException(fileName, null, $"is larger than {MaxFileBytes >> 20} MB");
        XElement root;
        try
        {
            var settings = new XmlReaderSettings
            {
                // Property lists carry a DOCTYPE: it is skipped, never fetched or expanded.
                DtdProcessing = DtdProcessing.Ignore,
                XmlResolver = null,
                IgnoreComments = true,
                IgnoreProcessingInstructions = true,
                MaxCharactersInDocument = MaxFileBytes,
            };
            // Read as text (UTF-8 unless a byte-order mark says otherwise): the declared encoding is not obeyed, and
            // the byte reader's own switch between encodings fails on some broken declarations with an exception
            // of its own instead of an XML error.
            using var text = new StreamReader(new MemoryStream(data, writable: false), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            using var reader = XmlReader.Create(new StringReader(text.ReadToEnd()), settings);
            root = XDocument.Load(reader).Root ?? throw new ParticleFileException(fileName, null, "is empty");
        }
        catch (XmlException ex)
        {
            throw new ParticleFileException(fileName, null, $"is not well-formed XML ({ex.Message})", ex);
        }
        var pairs = root.Name.LocalName switch
        {
            XmlRoot => XmlSettings(root),
            PlistRoot => PlistSettings(root, fileName),
            var other => throw new ParticleFileException(fileName, null, $"its root is <{other}>, not <{XmlRoot}> or <{PlistRoot}>"),
        };
        var config = new Particle2DConfig { name = Path.GetFileNameWithoutExtension(fileName) };
        picture = null;
        foreach (var (setting, value) in pairs)
        {
            if (setting.Equals(TextureNameSetting, StringComparison.OrdinalIgnoreCase))
            {
                config.textureFileName = value;
                continue;
            }
            if (setting.Equals(TextureDataSetting, StringComparison.OrdinalIgnoreCase))
            {
                if (value.Length > 0) picture = Picture(value, fileName);
                continue;
            }
            var isChecked = s_checked.TryGetValue(setting, out var check);
            if (!isChecked && !s_numbers.ContainsKey(setting)) continue; // the designers' own extras (names, flags)
            var number = Number(value, setting, fileName);
            var problem = isChecked ? check!(config, number) : Set(() => s_numbers[setting](config, number));
            if (problem is not null) throw new ParticleFileException(fileName, setting, $"{value.Trim()} {problem}");
        }
        return config;
    }

    static float Number(string text, string setting, string fileName)
    {
        var t = text.Trim();
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) return 1;
        if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) return 0;
        if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new ParticleFileException(fileName, setting, $"'{Shorten(t)}' is not a number");
        if (MathF.Abs(v) > MaxMagnitude) throw new ParticleFileException(fileName, setting, $"{t} is out of range (at most {MaxMagnitude:0} either way)");
        return v;
    }

    static string Shorten(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>XML form: element name plus the attribute's part ("gravity" x → "gravityx", "startColor" red →
    /// "startColorRed"); the texture element gives the picture's name and data.</summary>
    static IEnumerable<(string, string)> XmlSettings(XElement root)
    {
        foreach (var e in root.Elements())
        {
            var name = e.Name.LocalName;
            if (name.Equals("texture", StringComparison.OrdinalIgnoreCase))
            {
                if (e.Attribute("name") is { } n) yield return (TextureNameSetting, n.Value);
                if (e.Attribute("data") is { } d) yield return (TextureDataSetting, d.Value);
                continue;
            }
            foreach (var a in e.Attributes())
            {
                var suffix = a.Name.LocalName.ToLowerInvariant() switch
                {
                    "value" => "",
                    "x" => "x",
                    "y" => "y",
                    "red" => "Red",
                    "green" => "Green",
                    "blue" => "Blue",
                    "alpha" => "Alpha",
                    _ => null,
                };
                if (suffix is not null) yield return (name + suffix, a.Value);
            }
        }
    }

    /// <summary>Property-list form: the top dict's keys, each followed by its value element.</summary>
    static List<(string, string)> PlistSettings(XElement root, string fileName)
    {
        var dict = root.Element("dict") ?? throw new ParticleFileException(fileName, null, "its plist holds no <dict>");
        var result = new List<(string, string)>();
        string? key = null;
        foreach (var e in dict.Elements())
        {
            if (e.Name.LocalName == "key")
            {
                if (key is not null) throw new ParticleFileException(fileName, key, "has no value");
                key = e.Value.Trim();
                continue;
            }
            if (key is null) throw new ParticleFileException(fileName, null, $"a <{e.Name.LocalName}> stands where a <key> belongs");
            switch (e.Name.LocalName)
            {
                case "real" or "integer" or "string" or "data": result.Add((key, e.Value)); break;
                case "true": result.Add((key, "1")); break;
                case "false": result.Add((key, "0")); break;
                default:
                    if (s_numbers.ContainsKey(key) || s_checked.ContainsKey(key))
                        throw new ParticleFileException(fileName, key, $"holds a <{e.Name.LocalName}>, not a number");
                    break;
            }
            key = null;
        }
        if (key is not null) throw new ParticleFileException(fileName, key, "has no value");
        return result;
    }

    /// <summary>An embedded picture: base64 of a PNG, most often gzip-compressed (zlib is met too).</summary>
    static PixelImage Picture(string base64, string fileName)
    {
        byte[] raw;
        try { raw = Convert.FromBase64String(base64.Trim()); }
        catch (FormatException) { throw new ParticleFileException(fileName, TextureDataSetting, "is not base64"); }
        byte[] png;
        try
        {
            png = raw switch
            {
                [0x1f, 0x8b, ..] => Inflate(new GZipStream(new MemoryStream(raw), CompressionMode.Decompress), fileName),
                [0x78, ..] => Inflate(new ZLibStream(new MemoryStream(raw), CompressionMode.Decompress), fileName),
                _ => raw,
            };
        }
        catch (InvalidDataException ex)
        {
            throw new ParticleFileException(fileName, TextureDataSetting, $"does not unpack ({ex.Message})", ex);
        }
        // The header's size is checked before decoding: the decoder would make whatever size a header claims.
        if (png is not [0x89, 0x50, 0x4E, 0x47, ..] || png.Length < 24)
            throw new ParticleFileException(fileName, TextureDataSetting, "does not hold a PNG picture");
        int width = ReadInt32BigEndian(png, 16), height = ReadInt32BigEndian(png, 20);
        if (width <= 0 || height <= 0 || width > MaxPictureSide || height > MaxPictureSide)
            throw new ParticleFileException(fileName, TextureDataSetting, $"a {width}x{height} picture is not 1 to {MaxPictureSide} pixels a side");
        return ImageDecoder.Decode(png) ?? throw new ParticleFileException(fileName, TextureDataSetting, "the PNG picture does not decode");
    }

    static int ReadInt32BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    static byte[] Inflate(Stream compressed, string fileName)
    {
        using (compressed)
        {
            var output = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = compressed.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + n > MaxPictureBytes)
                    throw new ParticleFileException(fileName, TextureDataSetting, $"unpacks to more than {MaxPictureBytes >> 20} MB");
                output.Write(buffer, 0, n);
            }
            return output.ToArray();
        }
    }
}
