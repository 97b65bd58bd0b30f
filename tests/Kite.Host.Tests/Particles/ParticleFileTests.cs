/*
 * Checks how Particle2DConfig.Parse turns the text of a particle description into a config, in the
 * XML form and the property-list form alike. Small helpers build the texts, from a single setting
 * up to a gzipped, base64-coded PNG, and the theories feed their rows through Parse. Good settings
 * must read the same from both forms; bad texts must raise a ParticleFileException that carries
 * the file name, the setting and the problem. Pex, Plist, Png and GzipBase64 are internal because
 * the picture and script tests build their descriptions with them.
 */
using System.IO.Compression;
using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Host.Particles;

namespace Kite.Host.Tests.Particles;

public sealed class ParticleFileTests
{
    /// <summary>
    /// Wraps bare elements in the XML form's root, so a row holds only the settings it is about.
    /// What a text leaves out keeps the config's default: the row of designers' extras expects a
    /// speed of 100 that neither of its texts sets.
    /// </summary>
    internal static string Pex(string elements) => $"<?xml version=\"1.0\"?>\n<particleEmitterConfig>\n{elements}\n</particleEmitterConfig>";

    /// <summary>
    /// Builds the property-list form: one dict in which keys and values alternate, each value
    /// belonging to the key before it. The text carries a DOCTYPE line, so Parse has to accept a
    /// document type declaration rather than reject it.
    /// </summary>
    internal static string Plist(string pairs) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0"><dict>
        {pairs}
        </dict></plist>
        """;

    /// <summary>
    /// The invariant culture keeps the decimal point: under a comma locale -4.5 would be written as
    /// -4,5 and the rows would test a different text.
    /// </summary>
    static string Real(string key, float v) => $"<key>{key}</key><real>{v.ToString(System.Globalization.CultureInfo.InvariantCulture)}</real>";

    /// <summary>
    /// A property list spells a colour as four keys where the XML form has one element with four
    /// attributes: the key startColor yields startColorRed, startColorGreen, startColorBlue and
    /// startColorAlpha.
    /// </summary>
    static string Colour(string key, float r, float g, float b, float a) =>
        Real(key + "Red", r) + Real(key + "Green", g) + Real(key + "Blue", b) + Real(key + "Alpha", a);

    // One setting each: the XML element, the property-list keys, and what the config holds after either.
    public static TheoryData<string, string, string, Func<Particle2DConfig, object>, object> Settings => new()
    {
        { "gravity", "<gravity x=\"3\" y=\"-4.5\"/>", Real("gravityx", 3) + Real("gravityy", -4.5f), c => c.gravity, new Vector2(3, -4.5f) },
        { "source position variance", "<sourcePositionVariance x=\"7\" y=\"8\"/>", Real("sourcePositionVariancex", 7) + Real("sourcePositionVariancey", 8), c => c.sourcePositionVariance, new Vector2(7, 8) },
        { "start colour", "<startColor red=\"1\" green=\"0.5\" blue=\"0.25\" alpha=\"0.75\"/>", Colour("startColor", 1, 0.5f, 0.25f, 0.75f), c => c.startColor, new Color(1, 0.5f, 0.25f, 0.75f) },
        { "finish colour variance", "<finishColorVariance red=\"0.1\" green=\"0.2\" blue=\"0.3\" alpha=\"0.4\"/>", Colour("finishColorVariance", 0.1f, 0.2f, 0.3f, 0.4f), c => c.finishColorVariance, new Color(0.1f, 0.2f, 0.3f, 0.4f) },
        { "speed and its variance", "<speed value=\"120\"/><speedVariance value=\"30\"/>", Real("speed", 120) + Real("speedVariance", 30), c => (c.speed, c.speedVariance), (120f, 30f) },
        { "angle", "<angle value=\"45\"/><angleVariance value=\"360\"/>", Real("angle", 45) + Real("angleVariance", 360), c => (c.angle, c.angleVariance), (45f, 360f) },
        { "lifespan (both spellings)", "<particleLifeSpan value=\"1.5\"/><particleLifespanVariance value=\"0.5\"/>", Real("particleLifespan", 1.5f) + Real("particleLifespanVariance", 0.5f), c => (c.particleLifespan, c.particleLifespanVariance), (1.5f, 0.5f) },
        { "accelerations", "<radialAcceleration value=\"-20\"/><radialAccelVariance value=\"2\"/><tangentialAcceleration value=\"15\"/><tangentialAccelVariance value=\"3\"/>",
            Real("radialAcceleration", -20) + Real("radialAccelVariance", 2) + Real("tangentialAcceleration", 15) + Real("tangentialAccelVariance", 3),
            c => (c.radialAcceleration, c.radialAccelVariance, c.tangentialAcceleration, c.tangentialAccelVariance), (-20f, 2f, 15f, 3f) },
        { "sizes (the XML form's capital F)", "<startParticleSize value=\"64\"/><startParticleSizeVariance value=\"5\"/><finishParticleSize value=\"8\"/><FinishParticleSizeVariance value=\"2\"/>",
            Real("startParticleSize", 64) + Real("startParticleSizeVariance", 5) + Real("finishParticleSize", 8) + Real("finishParticleSizeVariance", 2),
            c => (c.startParticleSize, c.startParticleSizeVariance, c.finishParticleSize, c.finishParticleSizeVariance), (64f, 5f, 8f, 2f) },
        { "rotation", "<rotationStart value=\"10\"/><rotationStartVariance value=\"1\"/><rotationEnd value=\"90\"/><rotationEndVariance value=\"9\"/>",
            Real("rotationStart", 10) + Real("rotationStartVariance", 1) + Real("rotationEnd", 90) + Real("rotationEndVariance", 9),
            c => (c.rotationStart, c.rotationStartVariance, c.rotationEnd, c.rotationEndVariance), (10f, 1f, 90f, 9f) },
        { "radial emitter", "<emitterType value=\"1\"/><maxRadius value=\"150\"/><maxRadiusVariance value=\"10\"/><minRadius value=\"20\"/><minRadiusVariance value=\"4\"/><rotatePerSecond value=\"-90\"/><rotatePerSecondVariance value=\"5\"/>",
            "<key>emitterType</key><integer>1</integer>" + Real("maxRadius", 150) + Real("maxRadiusVariance", 10) + Real("minRadius", 20) + Real("minRadiusVariance", 4) + Real("rotatePerSecond", -90) + Real("rotatePerSecondVariance", 5),
            c => (c.emitterType, c.maxRadius, c.maxRadiusVariance, c.minRadius, c.minRadiusVariance, c.rotatePerSecond, c.rotatePerSecondVariance),
            (Particle2DConfig.EmitterKind.Radial, 150f, 10f, 20f, 4f, -90f, 5f) },
        { "count, duration and the rate they give", "<maxParticles value=\"300\"/><duration value=\"2.5\"/><particleLifespan value=\"1.5\"/>",
            "<key>maxParticles</key><integer>300</integer>" + Real("duration", 2.5f) + Real("particleLifespan", 1.5f), c => (c.maxParticles, c.duration, c.emissionRate), (300, 2.5f, 200f) },
        { "for ever", "<duration value=\"-1.00\"/>", Real("duration", -1), c => c.duration, -1f },
        { "blend factors", "<blendFuncSource value=\"770\"/><blendFuncDestination value=\"1\"/>", "<key>blendFuncSource</key><integer>770</integer><key>blendFuncDestination</key><integer>1</integer>",
            c => (c.blendFuncSource, c.blendFuncDestination), (770, 1) },
        { "texture by name", "<texture name=\"spark.png\"/>", "<key>textureFileName</key><string>spark.png</string>", c => (c.textureFileName, c.texture is null), ("spark.png", true) },
        { "the designers' extras are passed over", "<yCoordFlipped value=\"1\"/><configName value=\"x\"/>", "<key>configName</key><string>x</string><key>yCoordFlipped</key><true/>", c => c.speed, 100f },
    };

    /// <summary>
    /// The read functions return boxed values and tuples, and a tuple equals another only if its
    /// item types match too, so an expected number needs the type of the config's member: 120f for
    /// a float, 300 for an int. One row also covers a derived figure: 300 particles living 1.5 s
    /// give an emission rate of 300 / 1.5 = 200 a second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Settings))]
    public void Both_forms_read_a_setting_into_the_same_config(string what, string pex, string plist, Func<Particle2DConfig, object> read, object expected)
    {
        // The row's label doubles as the file name, so a parse error here says which row it came
        // from.
        var fromXml = Particle2DConfig.Parse(Pex(pex), what + ".pex");
        var fromPlist = Particle2DConfig.Parse(Plist(plist), what + ".plist");
        Assert.Equal(expected, read(fromXml));
        Assert.Equal(expected, read(fromPlist));
    }

    /// <summary>
    /// Fills the image from a function of x and y and returns it as PNG bytes. Here y = 0 is the
    /// top row while Texture2D counts from the bottom, so a pixel given at (x, y) is read back at
    /// (x, h - 1 - y).
    /// </summary>
    internal static byte[] Png(int w, int h, Func<int, int, Color> at)
    {
        var img = new PixelImage(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) img.SetPixel(x, y, at(x, y));
        return PngEncoder.Encode(img);
    }

    internal static string GzipBase64(byte[] data)
    {
        var ms = new MemoryStream();
        // This using statement ends at its semicolon, so the gzip stream is disposed, and its last
        // block and trailer written, before ToArray runs. Reading the bytes earlier would give a
        // truncated archive.
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(data);
        return Convert.ToBase64String(ms.ToArray());
    }

    /// <summary>
    /// The same picture goes in three times: gzipped in the property list, gzipped in the XML
    /// attribute, and as bare base64 PNG in the same attribute. Nothing in the element marks which
    /// it is, so the reader has to tell packed data from plain by the data itself.
    /// </summary>
    [Fact]
    public void An_embedded_picture_is_unpacked_into_the_texture_in_both_forms()
    {
        // 3 x 2: a red top row, a blue bottom row with a white last pixel.
        var png = Png(3, 2, (x, y) => y == 0 ? Color.Red : x == 2 ? Color.White : Color.Blue);
        var plist = Particle2DConfig.Parse(Plist("<key>textureFileName</key><string>p.png</string><key>textureImageData</key><string>" + GzipBase64(png) + "</string>"), "embedded.plist");
        var pex = Particle2DConfig.Parse(Pex($"<texture name=\"p.png\" data=\"{GzipBase64(png)}\"/>"), "embedded.pex");
        var plain = Particle2DConfig.Parse(Pex($"<texture name=\"p.png\" data=\"{Convert.ToBase64String(png)}\"/>"), "plain.pex");
        foreach (var c in new[] { plist, pex, plain })
        {
            var t = Assert.IsType<Texture2D>(c.texture);
            Assert.Equal((3, 2), (t.Width, t.Height));
            // Rows count from the bottom.
            Assert.Equal(Color.Red, t.GetPixel(0, 1));
            // The lower row was built as y = 1 and is row 0 here, blue at x = 0 and white at x =
            // 2. Looking at both ends of it would also show up a mirrored x.
            Assert.Equal(Color.Blue, t.GetPixel(0, 0));
            Assert.Equal(Color.White, t.GetPixel(2, 0));
            Assert.Equal("p.png", c.textureFileName);
        }
    }

    /// <summary>
    /// Makes a real 1 x 1 PNG claim a huge width in its header, so the data stays tiny while the
    /// size it announces does not.
    /// </summary>
    static string HugeHeaderPng()
    {
        var png = Png(1, 1, (_, _) => Color.White);
        // A PNG opens with 8 signature bytes, then the header chunk's 4-byte length and 4-byte
        // type, which puts the width at offset 16, highest byte first. The bytes 0, 1, 0, 0 make
        // 65536; the height stays 1, hence the 65536x1 in the expected message.
        png[16] = 0; png[17] = 1; png[18] = 0; png[19] = 0; // width 65536
        return GzipBase64(png);
    }

    /// <summary>
    /// Each row holds a label, the text, the setting the error must name and a piece of its
    /// message. The setting is null where the fault lies in the whole text: no XML at all, or a
    /// root of neither form. The picture rows fail one stage later each time: at base64, at
    /// unpacking (0x1f 0x8b marks a gzip stream, but what follows is not one), at the PNG check,
    /// and at the size in the header.
    /// </summary>
    public static TheoryData<string, string, string?, string> BadFiles => new()
    {
        { "not XML", "speed = 3", null, "not well-formed XML" },
        { "another root", "<svg/>", null, "not <particleEmitterConfig> or <plist>" },
        { "a word for a number", Pex("<speed value=\"fast\"/>"), "speed", "'fast' is not a number" },
        { "infinity", Pex("<angle value=\"Infinity\"/>"), "angle", "not a number" },
        { "too many particles", Pex("<maxParticles value=\"5000000\"/>"), "maxParticles", "must be from 0 to 20000" },
        { "negative count", Plist("<key>maxParticles</key><integer>-3</integer>"), "maxParticles", "must be from 0" },
        { "an emitter type that is none", Pex("<emitterType value=\"2\"/>"), "emitterType", "0 (gravity) or 1 (radial)" },
        { "a blend factor GL has not", Pex("<blendFuncSource value=\"123\"/>"), "blendFuncSource", "not a GL blend factor" },
        { "negative size", Plist(Real("finishParticleSize", -1)), "finishParticleSize", "must not be negative" },
        { "negative life", Pex("<particleLifespan value=\"-2\"/>"), "particleLifespan", "must not be negative" },
        { "a key without a value", Plist("<key>speed</key>"), "speed", "has no value" },
        { "a dict for a number", Plist("<key>angle</key><dict/>"), "angle", "not a number" },
        { "picture not base64", Plist("<key>textureImageData</key><string>@@@</string>"), "textureImageData", "not base64" },
        { "picture not gzip", Plist("<key>textureImageData</key><string>" + Convert.ToBase64String([0x1f, 0x8b, 1, 2, 3]) + "</string>"), "textureImageData", "does not unpack" },
        { "picture not a PNG", Plist("<key>textureImageData</key><string>" + GzipBase64("hello"u8.ToArray()) + "</string>"), "textureImageData", "does not hold a PNG" },
        { "a picture claiming 65536 pixels a side", Plist("<key>textureImageData</key><string>" + HugeHeaderPng() + "</string>"), "textureImageData", "65536x1 picture" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_an_error_naming_the_file_and_the_setting(string what, string text, string? setting, string problem)
    {
        // The property-list rows are parsed under this .pex name too and must still fail on their
        // own setting, so the form is told by the content and not by the extension.
        var ex = Assert.Throws<ParticleFileException>(() => Particle2DConfig.Parse(text, "fx/bad.pex"));
        Assert.Equal("fx/bad.pex", ex.FileName);
        Assert.Equal(setting, ex.Setting);
        Assert.StartsWith("fx/bad.pex: ", ex.Message);
        if (setting is not null) Assert.Contains($"setting '{setting}'", ex.Message);
        // Assert.True takes a message of its own, so a failing row shows its label beside the text
        // that came back.
        Assert.True(ex.Message.Contains(problem, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }

    [Fact]
    public void A_picture_that_unpacks_past_the_cap_is_refused_while_unpacking()
    {
        // One byte past the limit is the smallest size that must be refused. Zeros pack into a
        // small fraction of their length, so the text stays short and it is the unpacked length
        // that trips the check.
        var bomb = GzipBase64(new byte[ParticleFileReader.MaxPictureBytes + 1]);
        var ex = Assert.Throws<ParticleFileException>(() => Particle2DConfig.Parse(Plist("<key>textureImageData</key><string>" + bomb + "</string>"), "bomb.plist"));
        // Zeros are no PNG either, so getting this message instead of the one about a missing PNG
        // shows that the length was judged first.
        Assert.Contains("unpacks to more than", ex.Message);
    }
}
