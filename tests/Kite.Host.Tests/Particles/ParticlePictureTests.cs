/*
 * Counts the device's live textures around the life of particle systems to show when a
 * description's picture is freed. Carried is a property list with a PNG inside it; the tests play
 * it through scene changes and through a config and its clone, and a last test does the same with
 * a picture from a bundle. Each test first takes the count in the Home scene as its baseline, and
 * runs frames after a load or a destruction before it counts again.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.Scenes;
using Kite.Host.Particles;

namespace Kite.Host.Tests.Particles;

/// <summary>Who frees the texture of a picture a description carries inside itself: the last system drawing
/// with it, so that a scene with such an effect can be entered and left without the device filling up; a picture
/// of a bundle stays the bundle's.</summary>
public sealed class ParticlePictureTests
{
    /// <summary>
    /// Particles that live 100 s and do not move are still being drawn whenever a test counts, so a
    /// texture cannot go merely because the effect ran out.
    /// </summary>
    static readonly string Carried = ParticleFileTests.Plist(
        "<key>maxParticles</key><integer>5</integer><key>particleLifespan</key><real>100</real>" +
        "<key>speed</key><real>0</real><key>startParticleSize</key><real>40</real><key>finishParticleSize</key><real>40</real>" +
        "<key>textureFileName</key><string>piece.png</string><key>textureImageData</key><string>" +
        ParticleFileTests.GzipBase64(ParticleFileTests.Png(4, 4, (_, _) => Color.Red)) + "</string>");

    /// <summary>
    /// Runs on the headless device and registers Home, a scene with nothing but a camera, which
    /// gives the tests a place without particles to count from and return to.
    /// </summary>
    static HostFixture Host()
    {
        var host = new HostFixture(step: 0.02, device: new HeadlessDevice(64, 64));
        host.Runtime.Scenes.Register("Home", _ => MainCamera());
        return host;
    }

    static void MainCamera()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 0.32f;
        cam.Transform.Position = new Vector3(0, 0, -10);
    }

    /// <summary>
    /// The count covers the whole device, so the tests compare it with a baseline and do not expect
    /// a fixed number.
    /// </summary>
    static int LiveTextures(HostFixture host) => host.Runtime.Device.LiveTextureCount;

    public static TheoryData<string, bool> Entries => new()
    {
        { "the scripts read the file again each time", false },
        { "the scripts keep the config they read once", true },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Entering_and_leaving_a_scene_with_a_carried_picture_leaves_no_texture_behind(string what, bool keepConfig)
    {
        using var host = Host();
        Particle2DConfig? kept = null;
        Particle2DSystem? system = null;
        host.Runtime.Scenes.Register("Game", _ =>
        {
            MainCamera();
            // With keepConfig the first entry parses and later ones reuse that object, whose
            // texture was freed when the scene was left; the checks below therefore need the
            // config to supply a live texture again. Without it each entry parses a fresh config.
            var config = keepConfig ? kept ??= Particle2DConfig.Parse(Carried, "confetti.plist") : Particle2DConfig.Parse(Carried, "confetti.plist");
            system = Particle2DSystem.PlayAt(config, Vector3.Zero);
            // Keeps the system from removing its own object at the end, so that leaving the scene
            // is what destroys it.
            system.destroyOnComplete = false;
            system.Burst(5);
        });
        SceneManager.LoadScene("Home");
        host.Frames(2);
        var atHome = LiveTextures(host);
        // Five rounds, because a texture left behind once per entry would add up: the count must
        // be one above the baseline in the game and exactly back to it at home.
        for (var entry = 0; entry < 5; entry++)
        {
            SceneManager.LoadScene("Game");
            host.Frames(3);
            Assert.True(system!.particleCount > 0, what);
            // Drawn with the picture, not with a plain square.
            Assert.Equal("piece.png", system.config!.texture!.Name);
            Assert.False(system.config.texture.IsDestroyed, what);
            Assert.Equal(atHome + 1, LiveTextures(host));
            SceneManager.LoadScene("Home");
            host.Frames(2);
            Assert.True(system.IsDestroyed);
            Assert.True(atHome == LiveTextures(host), $"{what}: {LiveTextures(host)} textures after entry {entry + 1}, {atHome} before the first");
        }
    }

    [Fact]
    public void A_carried_picture_lives_while_any_system_of_the_config_or_its_clones_draws()
    {
        using var host = Host();
        SceneManager.LoadScene("Home");
        host.Frames(1);
        var atHome = LiveTextures(host);
        var config = Particle2DConfig.Parse(Carried, "confetti.plist");
        var first = Particle2DSystem.PlayAt(config, Vector3.Zero);
        // The clone shares the carried picture with its source, so two systems on two configs add
        // one texture and not two.
        var second = Particle2DSystem.PlayAt(config.Clone(), Vector3.Zero);
        first.Burst(1);
        second.Burst(1);
        host.Frames(2);
        Assert.Equal(atHome + 1, LiveTextures(host)); // one texture for both
        // Held in a variable because the config may hand out a new texture once this one is freed;
        // the checks below are about this very object.
        var texture = config.texture!;
        // With one of the two users gone the texture must stay, as the clone's system still draws
        // with it. Destroying the second one is what frees it.
        EngineObject.Destroy(first.GameObject);
        host.Frames(2);
        Assert.False(texture.IsDestroyed);
        Assert.Equal(atHome + 1, LiveTextures(host));
        EngineObject.Destroy(second.GameObject);
        host.Frames(2);
        Assert.True(texture.IsDestroyed);
        Assert.Equal(atHome, LiveTextures(host));
        // A config handed a picture of its own no longer draws the carried one.
        var own = new Texture2D(2, 2);
        config.texture = own;
        Assert.Same(own, config.texture);
    }

    [Fact]
    public void A_picture_of_the_bundle_stays_the_bundles_when_the_system_goes()
    {
        using var host = Host();
        SceneManager.LoadScene("Home");
        host.Frames(1);
        // The description names spark.png and carries no data, so Load has to find the bundle's
        // own texture, which goes by the name without the extension.
        var bundle = ParticleScriptTests.Bundle(ParticleFileTests.Pex("""
            <texture name="spark.png"/><maxParticles value="5"/><particleLifespan value="100"/><speed value="0"/>
            """));
        var config = Particle2DConfig.Load(bundle, "stars");
        var system = Particle2DSystem.PlayAt(config, Vector3.Zero);
        system.Burst(1);
        host.Frames(2);
        Assert.True(config.texture!.Name == "spark" && LiveTextures(host) > 0);
        EngineObject.Destroy(system.GameObject);
        host.Frames(2);
        Assert.False(config.texture!.IsDestroyed);
        // Being the same object as the bundle returns shows that the config borrowed the texture
        // rather than copied it, so destroying it with the system would have taken it from the
        // bundle's other users.
        Assert.Same(bundle.LoadAsset<Texture2D>("spark"), config.texture);
    }
}
