/*
 * Drives particle systems from Lua and from C# and checks what they emit, where, and when they
 * end. The script tests run once per Lua runtime: Host starts a fixture with an empty Main, a Lua
 * chunk builds the system and leaves it in a global, and the test reads that global back and steps
 * frames. The remaining tests use a plain host for canvas placement, self-removal and memory use.
 * Bundle builds the in-memory asset bundle, which the picture tests also load from.
 */
using System.Numerics;
using System.Text.Json;
using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Host.Particles;
using Kite.Host.Tests.Script;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Particles;

/// <summary>The particle player as a pack's script drives it: loaded from a bundle or made in code, played, stopped,
/// burst, moved and following an object, with the end called back.</summary>
[Collection(LuaRuntimesCollection.Name)]
public sealed class ParticleScriptTests
{
    public static TheoryData<LuaRuntime> Runtimes => new() { LuaRuntime.LuaJit, LuaRuntime.Lua51 };

    /// <summary>A bundle with a description naming a picture it holds beside it, and one naming a picture it lacks.</summary>
    internal static AssetBundle Bundle(string description)
    {
        // Clone detaches the element from its JsonDocument, so it stays readable without the
        // document being kept.
        JsonElement Meta() => JsonDocument.Parse("{}").RootElement.Clone();
        var rows = new List<BundleTableRow>
        {
            new("stars", AssetKinds.Text, "assets/stars.pex", Meta()),
            new("lost", AssetKinds.Text, "assets/lost.pex", Meta()),
            new("spark", AssetKinds.Texture, "assets/spark.png", Meta()),
        };
        // The keys must match the paths in the rows above, since the table is what leads from an
        // asset's name to its entry. The table itself travels as one more entry of the same
        // archive.
        var files = new Dictionary<string, byte[]>
        {
            ["assets/stars.pex"] = System.Text.Encoding.UTF8.GetBytes(description),
            ["assets/lost.pex"] = System.Text.Encoding.UTF8.GetBytes(ParticleFileTests.Pex("<texture name=\"nowhere.png\"/>")),
            ["assets/spark.png"] = ParticleFileTests.Png(4, 4, (_, _) => Color.White),
            [BundleFormat.TableEntry] = new BundleTable("test/fx.unity3d", rows).ToJsonBytes(),
        };
        return AssetBundle.LoadFromMemory(DeterministicZip.Write(files), "test/fx.unity3d") ?? throw new InvalidOperationException("no bundle");
    }

    /// <summary>
    /// Forty particles living 0.5 s give a rate of 40 / 0.5 = 80 a second. The picture is named
    /// with a folder and an extension, yet has to resolve to the bundle's asset called spark.
    /// </summary>
    const string Stars = """
        <texture name="images/spark.png"/>
        <maxParticles value="40"/><particleLifeSpan value="0.5"/><duration value="0.5"/>
        <speed value="0"/><startParticleSize value="16"/><finishParticleSize value="16"/>
        <blendFuncSource value="770"/><blendFuncDestination value="1"/>
        """;

    /// <summary>
    /// Main does nothing, so whatever happens afterwards comes from the chunk a test runs.
    /// </summary>
    static ScriptHostFixture Host(LuaRuntime runtime)
    {
        var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", "function Main() end"));
        f.Start();
        return f;
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void A_script_loads_a_file_from_a_bundle_plays_it_and_hears_the_end_once(LuaRuntime runtime)
    {
        using var f = Host(runtime);
        // The bundle is handed over as a global, which the later chunk that loads 'lost' uses as
        // well.
        f.Lua.SetGlobal("bundle", Bundle(ParticleFileTests.Pex(Stars)));
        Assert.True(f.Lua.TryDoString("""
            local config = Zel_Painter2D.Particle2DConfig.Load(bundle, "stars")
            texture = config.texture
            rate = config.emissionRate
            local go = Engine.GameObject.New("fx")
            go.Transform.Position = Vector3.New(1, 2, 0)
            system = go:AddComponent(Zel_Painter2D.Particle2DSystem)
            system.config = config
            ended = 0
            system.onComplete = function() ended = ended + 1 end
            """, "load", out _, out var e), e);
        // Lua numbers come back as doubles, hence 80.0 here and 0.0 and 1.0 for the counter below.
        Assert.Equal(80.0, f.Global("rate"));
        Assert.Equal("spark", Assert.IsType<Texture2D>(f.Global("texture")).Name);
        var system = Assert.IsType<Particle2DSystem>(f.Global("system"));
        f.Host.Frames(4); // 0.4 s on the fixture's clock: it started playing by itself
        // At 80 a second, 0.4 s makes about 32 particles. None has reached its 0.5 s yet, and the
        // range leaves room for how the first and last frame are counted.
        Assert.InRange(system.particleCount, 20, 40);
        Assert.Equal(new Vector2(100, 200), system.emitter.GetPosition(0)); // emitted at the object, in pixels
        f.Host.Frames(3);
        // At 0.7 s emission is over, but particles made shortly before 0.5 s live until about 1 s,
        // so the end has not come. Ten more frames reach 1.7 s, and the counter at exactly 1 shows
        // that the callback does not repeat on later frames.
        Assert.Equal(0.0, f.Global("ended"));
        f.Host.Frames(10);
        Assert.Equal(1.0, f.Global("ended"));
        Assert.False(system.isAlive);

        // A description that names a picture the bundle lacks says which.
        Assert.False(f.Lua.TryDoString("Zel_Painter2D.Particle2DConfig.Load(bundle, 'lost')", "lost", out _, out e));
        Assert.Contains("test/fx.unity3d:lost: setting 'textureFileName': names 'nowhere.png', but the bundle has no texture 'nowhere'", e);
    }

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void A_config_made_in_code_bursts_follows_an_object_and_stops_with_its_particles_finishing(LuaRuntime runtime)
    {
        using var f = Host(runtime);
        Assert.True(f.Lua.TryDoString("""
            local c = Zel_Painter2D.Particle2DConfig.New()
            c.maxParticles = 100
            c.particleLifespan = 1
            c.speed = 0
            c.startColor = Color.New(1, 0.5, 0, 1)
            c.emitterType = Zel_Painter2D.Particle2DConfig.EmitterKind.Gravity
            local go = Engine.GameObject.New("trail")
            system = go:AddComponent(Zel_Painter2D.Particle2DSystem)
            system.playOnStart = false
            system.config = c
            pen = Engine.GameObject.New("pen")
            pen.Transform.Position = Vector3.New(-3, 0, 0)
            system:Follow(pen)
            system:Burst(5)
            """, "build", out _, out var e), e);
        var system = Assert.IsType<Particle2DSystem>(f.Global("system"));
        // No frame has run since the chunk, so a burst makes its particles at once and needs
        // neither Play nor an update.
        Assert.Equal(5, system.particleCount);
        // The last of the five sits at the pen's x of -3, times 100 pixels a unit, and not at the
        // system's own object, which was never moved.
        Assert.Equal(new Vector2(-300, 0), system.emitter.GetPosition(4));
        Assert.Equal(new Color(1, 0.5f, 0, 1), system.emitter.GetColor(0));
        Assert.False(system.isPlaying); // a burst is not a play
        Assert.True(f.Lua.TryDoString("system:Play(); pen.Transform.Position = Vector3.New(2, 1, 0)", "play", out _, out e), e);
        f.Host.Frames(3);
        // After 0.3 s the burst's particles are well within their life of 1 s, so both the old and
        // the new place of the pen must appear in the list.
        var positions = Enumerable.Range(0, system.particleCount).Select(system.emitter.GetPosition).ToList();
        Assert.Contains(new Vector2(200, 100), positions); // made at the pen where it went
        Assert.Contains(new Vector2(-300, 0), positions);  // the burst stayed where it was made
        Assert.True(f.Lua.TryDoString("system:Stop()", "stop", out _, out e), e);
        // Taken right after Stop as an upper bound: with emission over the number can only fall.
        // After 0.5 s the youngest are still alive, hence at least 1; after 1.5 s all have
        // outlived their second.
        var live = system.particleCount;
        f.Host.Frames(5);
        Assert.InRange(system.particleCount, 1, live);
        f.Host.Frames(10);
        Assert.Equal(0, system.particleCount);
        // Playing without a config is a script error that says what is missing.
        Assert.False(f.Lua.TryDoString("Engine.GameObject.New('bare'):AddComponent(Zel_Painter2D.Particle2DSystem):Play()", "bare", out _, out e));
        Assert.Contains("no config", e);
    }

    [Fact]
    public void A_canvas_system_emits_at_its_element_or_what_it_follows_in_canvas_units()
    {
        using var host = new HostFixture();
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Kite.Engine.UI.Canvas>();
        var scaler = canvasGo.AddComponent<Kite.Engine.UI.CanvasScaler>();
        scaler.UiScaleMode = Kite.Engine.UI.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(360, 640); // two screen pixels a canvas unit
        // Makes a child of the canvas at a given anchored position, so the numbers in the checks
        // can be compared directly with the ones passed in.
        Kite.Engine.UI.RectTransform Element(string name, Vector2 at)
        {
            var go = new GameObject(name);
            var rt = go.AddComponent<Kite.Engine.UI.RectTransform>();
            rt.SetParent(canvasGo.Transform, false);
            rt.AnchoredPosition = at;
            return rt;
        }
        var ui = Element("fx", new Vector2(100, 50)).GameObject.AddComponent<Particle2DUGUI>();
        var badge = Element("badge", new Vector2(-120, -30));
        ui.playOnStart = false;
        ui.config = new Particle2DConfig { maxParticles = 10, particleLifespan = 5, speed = 0 };
        // Runs a frame before the first burst so that the canvas and its scaler have been through
        // an update by then.
        host.Frames(1);
        ui.Burst(1);
        // The position equals the anchored position, so it is in canvas units: in screen pixels
        // the offset would be (200, 100) at this scale.
        Assert.Equal(new Vector2(100, 50), ui.emitter.GetPosition(0));
        ui.Follow(badge.GameObject);
        ui.Burst(1);
        Assert.Equal(new Vector2(-120, -30), ui.emitter.GetPosition(1));
        // Following nothing returns the emitter to its own element, which MoveTo then places at
        // (0, 10). Each burst adds one particle behind the earlier ones, so index 2 is the one
        // made last.
        ui.Follow(null);
        ui.MoveTo(0, 10);
        host.Frames(1);
        ui.Burst(1);
        Assert.Equal(new Vector2(0, 10), ui.emitter.GetPosition(2));
        Assert.False(ui.RaycastTarget);
    }

    [Fact]
    public void A_played_once_system_removes_its_object_when_it_ends()
    {
        using var host = new HostFixture();
        var config = new Particle2DConfig { maxParticles = 10, particleLifespan = 0.2f, duration = 0.2f };
        // PlayAt is left to its default here, whereas the picture tests switch destroyOnComplete
        // off to keep their system. Emission for 0.2 s and a life of 0.2 s end the effect at about
        // 0.4 s, between the two checks.
        var system = Particle2DSystem.PlayAt(config, new Vector3(0, 1, 0), sortingOrder: 40);
        // Fetched while the system is alive, so the check at the end does not have to go through a
        // destroyed component.
        var go = system.GameObject;
        host.Frames(2);
        Assert.True(system.isAlive);
        host.Frames(6);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_warm_system_allocates_nothing_a_frame()
    {
        using var host = new HostFixture(step: 1 / 60.0);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 6.4f;
        cam.Transform.Position = new Vector3(0, 0, -10);
        // Variances, gravity, turning and tangential pull are all set, so the measured update goes
        // through those calculations and not just the plain case.
        var config = new Particle2DConfig
        {
            maxParticles = 500, particleLifespan = 1, particleLifespanVariance = 0.3f, speed = 120, speedVariance = 40,
            angleVariance = 180, gravity = new Vector2(0, -60), startColorVariance = new Color(0.3f, 0.3f, 0.3f, 0),
            startParticleSize = 12, finishParticleSize = 2, rotationEnd = 180, tangentialAcceleration = 10,
        };
        var world = new GameObject("world").AddComponent<Particle2DSystem>();
        world.config = config;
        // Two seconds outlast the longest life of about 1.3 s, so particles are dying and being
        // replaced when the measuring starts, and buffers have had time to reach their size. The
        // next check makes sure there is a real load to measure.
        host.Frames(120);
        Assert.True(world.particleCount > 300);
        // The counter is a running total for this thread that a collection does not lower, so the
        // difference is what the loop allocated.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) world.emitter.Update(1 / 60f);
        var updating = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, updating);

        // The whole frame, drawing included: what the frame costs without the system is the baseline.
        long Frames()
        {
            // Ten frames go unmeasured first, so that one-off work after switching the system on
            // or off stays out of the figure.
            host.Frames(10);
            var start = GC.GetAllocatedBytesForCurrentThread();
            host.Frames(60);
            return GC.GetAllocatedBytesForCurrentThread() - start;
        }
        var with = Frames();
        // Disabling the system leaves the rest of the scene as it was, so the second measurement
        // is the cost of the host and the camera alone.
        world.Enabled = false;
        var without = Frames();
        // The test is for zero or less, not equality, because the host's own allocations may
        // differ a little between the two runs.
        Assert.True(with - without <= 0, $"{with - without} bytes in 60 frames of a warm system");
    }
}
