/*
 * Sends each effect from ParticleArt through both text forms of ParticleFileWriter and back
 * through ParticleFileReader, comparing field by field. A second test draws the fx set in memory
 * and compares it byte for byte with the files kept in the repository, so a change to the drawing
 * needs those files written again.
 */
using System.Reflection;
using Kite.Host.Particles;
using Kite.Tools.Building;
using Kite.Tools.Building.Art;

namespace Kite.Tools.Tests;

/// <summary>The effects the content tool writes read back, in both forms, as the configs they were written from;
/// and the sample content's effects are what the tool writes.</summary>
public sealed class ParticleFileWriterTests
{
    /// <summary>
    /// Found by reflection, so a public field added to the config joins the comparison without a
    /// change here.
    /// </summary>
    static readonly FieldInfo[] s_settings = typeof(Particle2DConfig).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.Name is not ("name" or "texture")).ToArray();

    public static TheoryData<string> Effects => new() { "Stars", "Confetti", "Sparkle" };

    /// <summary>
    /// The name must be that of a public static method of ParticleArt without parameters.
    /// </summary>
    static Particle2DConfig Effect(string name) => (Particle2DConfig)typeof(ParticleArt).GetMethod(name)!.Invoke(null, null)!;

    [Theory]
    [MemberData(nameof(Effects))]
    public void Both_forms_read_back_as_the_config_they_were_written_from(string effect)
    {
        var config = Effect(effect);
        // The sides differ, so a swapped width and height would show.
        var picture = Kite.Engine.Graphics.PngEncoder.Encode(new Kite.Engine.Graphics.PixelImage(3, 5));
        foreach (var (form, text) in new[] { ("pex", ParticleFileWriter.Pex(config)), ("plist", ParticleFileWriter.Plist(config, picture)) })
        {
            var back = ParticleFileReader.ReadSettings(System.Text.Encoding.UTF8.GetBytes(text), effect + "." + form, out var embedded);
            foreach (var f in s_settings) Assert.True(Equals(f.GetValue(config), f.GetValue(back)), $"{effect}.{form}: {f.Name} {f.GetValue(config)} became {f.GetValue(back)}");
            // Only the plist form is given the picture; (0, 0) stands for no embedded picture.
            Assert.Equal(form == "plist" ? (3, 5) : (0, 0), embedded is null ? (0, 0) : (embedded.Width, embedded.Height));
        }
    }

    [Fact]
    public void The_sample_effects_are_what_the_tool_writes()
    {
        var folder = Path.Combine(CheckTests.RepoRoot(), "content", "mainapp", "bundles", "mainapp_fx");
        foreach (var (name, bytes) in GameArt.Draw("fx"))
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, name))), $"{name} differs from `kite sample-art --set fx`");
    }
}
