/*
 * Steps a Particle2D by hand, without a window or renderer, and compares its particles with
 * positions, sizes and colours worked out from the motion formulas. Each test builds an emitter
 * through Emitter, starts it with Burst or Play, advances it with Run and then reads particles by
 * index. The first tests follow a single particle along its path; the later ones cover emission
 * rate, the end of a play and its callback, count limits and seeded randomness.
 */
using System.Numerics;
using Kite.Engine.Mathematics;
using Kite.Host.Particles;

namespace Kite.Host.Tests.Particles;

/// <summary>The emitter on its own, stepped by a fixed clock: where its particles are, how big and what colour.</summary>
public sealed class Particle2DTests
{
    const float Step = 0.01f;

    /// <summary>
    /// The defaults are one motionless particle that lives two seconds and grows from 10 to 30, so
    /// a test sets only what it is about. The emitter sits away from the origin, at (50,20), so
    /// that mixing up local and world positions shows.
    /// </summary>
    static Particle2D Emitter(Action<Particle2DConfig> setup)
    {
        var c = new Particle2DConfig { maxParticles = 1, particleLifespan = 2, speed = 0, startParticleSize = 10, finishParticleSize = 30 };
        setup(c);
        return new Particle2D { config = c, position = new Vector2(50, 20) };
    }

    static void Run(Particle2D e, float seconds)
    {
        // Rounds before the cast because a quotient such as 0.6 / 0.01 may land just under a whole
        // number, and truncating would then lose a step.
        for (var i = 0; i < (int)MathF.Round(seconds / Step); i++) e.Update(Step);
    }

    static void Near(Vector2 expected, Vector2 actual, float tolerance, string what) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void A_gravity_particle_flies_off_and_falls_while_it_grows_and_changes_colour()
    {
        var e = Emitter(c =>
        {
            c.speed = 100;
            c.angle = 0;
            c.gravity = new Vector2(0, -50);
            c.startColor = new Color(1, 0, 0, 1);
            c.finishColor = new Color(0, 0, 1, 0);
        });
        e.Burst(1);
        foreach (var t in new[] { 0.5f, 1.0f, 1.5f })
        {
            Run(e, 0.5f);
            // x = 100 t, y = -25 t² from the emitter; sizes and colours go linearly over the two seconds of life.
            Near(new Vector2(50 + 100 * t, 20 - 25 * t * t), e.GetPosition(0), 0.5f, $"at {t} s");
            Assert.Equal(10 + 10 * t, e.GetSize(0), 2);
            var c = e.GetColor(0);
            Assert.Equal((1 - t / 2, 0f, t / 2, 1 - t / 2), (MathF.Round(c.R, 3), c.G, MathF.Round(c.B, 3), MathF.Round(c.A, 3)));
        }
        // Brings the age to 2.1 s, past the two-second life, so the particle has to be gone.
        Run(e, 0.6f);
        Assert.Equal(0, e.particleCount);
    }

    /// <summary>
    /// After one second x is the speed plus half the acceleration: 10 + 100 / 2 = 60, or 10 - 10 /
    /// 2 = 5. The tangential path bends, so that row only asks for y above 1, where 4 / 2 = 2 is
    /// the rough value.
    /// </summary>
    [Theory]
    [InlineData("radial acceleration pushes away from the emitter", 100f, 0f, 10f + 50f, 0f)]
    [InlineData("a pull back", -10f, 0f, 10f - 5f, 0f)]
    [InlineData("tangential acceleration turns anticlockwise", 0f, 4f, 10f, 1f)]
    public void Accelerations_act_from_where_the_particle_was_made(string what, float radial, float tangential, float x, float minY)
    {
        var e = Emitter(c =>
        {
            c.speed = 10;
            c.angle = 0;
            c.radialAcceleration = radial;
            c.tangentialAcceleration = tangential;
        });
        e.Burst(1);
        Run(e, 1f);
        var p = e.GetPosition(0) - new Vector2(50, 20);
        if (tangential == 0) Near(new Vector2(x, 0), p, 0.6f, what);
        else Assert.True(p.Y > minY && p.X > 0, $"{what}: {p}");
    }

    /// <summary>
    /// The radius goes from 100 to 0 over two seconds while the angle turns 90 degrees a second.
    /// After 1 s that is radius 50 at 90 degrees, (50,70); after 1.5 s it is 25 at 135 degrees,
    /// measured from wherever the emitter is now.
    /// </summary>
    [Fact]
    public void A_radial_particle_circles_the_emitter_as_its_radius_shrinks_and_follows_the_emitter()
    {
        var e = Emitter(c =>
        {
            c.emitterType = Particle2DConfig.EmitterKind.Radial;
            c.maxRadius = 100;
            c.minRadius = 0;
            c.rotatePerSecond = 90;
            c.angle = 0;
        });
        e.Burst(1);
        Near(new Vector2(150, 20), e.GetPosition(0), 0.01f, "made at the maximum radius");
        Run(e, 1f);
        Near(new Vector2(50, 70), e.GetPosition(0), 0.05f, "a quarter turn on, half the radius");
        e.MoveTo(0, 0);
        Run(e, 0.5f);
        var angle = 135 * MathF.PI / 180;
        Near(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 25, e.GetPosition(0), 0.05f, "round the moved emitter");
    }

    /// <summary>
    /// The rate is the maximum divided by the life, 50 / 2 = 25 a second, so from two seconds on
    /// births replace deaths.
    /// </summary>
    [Fact]
    public void The_rate_keeps_the_count_at_its_maximum_and_particles_made_stay_where_they_were_made()
    {
        var e = Emitter(c =>
        {
            c.maxParticles = 50;
            c.particleLifespan = 2; // 25 a second
            c.startColor = Color.White;
        });
        e.Play();
        Run(e, 1f);
        Assert.InRange(e.particleCount, 24, 25);
        Run(e, 2f);
        Assert.InRange(e.particleCount, 48, 50);
        e.MoveTo(-500, 0);
        Run(e, 0.2f);
        // In 0.2 s about five particles are made near x = -500, while the older ones stay near 50;
        // -400 separates the two groups.
        var moved = Enumerable.Range(0, e.particleCount).Count(i => e.GetPosition(i).X < -400);
        Assert.InRange(moved, 4, 6); // the new ones only
    }

    /// <summary>
    /// Emission stops at 0.5 s, but the last particles live until about 0.75 s. The callback
    /// belongs to the second moment: at 0.6 s isPlaying is already false with no call made, and by
    /// 0.9 s there has been exactly one.
    /// </summary>
    [Fact]
    public void A_finite_system_ends_once_and_calls_back_once_a_play()
    {
        var e = Emitter(c =>
        {
            c.maxParticles = 20;
            c.particleLifespan = 0.25f;
            c.duration = 0.5f;
        });
        var ended = 0;
        e.onComplete = () => ended++;
        e.Play();
        Run(e, 0.4f);
        Assert.True(e.isPlaying);
        Assert.True(e.particleCount > 0);
        Run(e, 0.2f);
        Assert.False(e.isPlaying);
        Assert.Equal(0, ended); // the last particles still live
        Run(e, 0.3f);
        Assert.Equal((0, 1), (e.particleCount, ended));
        Run(e, 1f);
        Assert.Equal(1, ended);
        e.Play();
        Run(e, 2f);
        Assert.Equal(2, ended);
    }

    [Fact]
    public void Stop_lets_the_live_particles_finish_a_burst_ends_too_and_clear_ends_without_a_call()
    {
        var e = Emitter(c =>
        {
            c.maxParticles = 100;
            c.particleLifespan = 1;
        });
        var ended = 0;
        e.onComplete = () => ended++;
        e.Play();
        Run(e, 0.5f);
        var live = e.particleCount;
        e.Stop();
        Run(e, 0.2f);
        // Only 0.7 s have passed and each particle lives for 1 s, so none has died yet; the upper
        // bound shows that no more were made after Stop.
        Assert.True(e.particleCount is > 0 && e.particleCount < live + 1, $"{e.particleCount} of {live}");
        Run(e, 1f);
        Assert.Equal((0, 1), (e.particleCount, ended));

        e.Burst(500);
        Assert.Equal(100, e.particleCount); // no more than there is room for
        Run(e, 1.1f);
        Assert.Equal(2, ended);

        e.Play();
        Run(e, 0.3f);
        // Clear drops the particles and ends the play at once, so the count of calls has to stay
        // at 2 however long the emitter runs on.
        e.Clear();
        Run(e, 2f);
        Assert.Equal((0, 2), (e.particleCount, ended));
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(1_000_000_000, Particle2DConfig.MaxParticlesLimit)]
    public void A_count_a_script_set_out_of_range_is_held_to_the_limits(int asked, int kept)
    {
        var e = Emitter(c => c.maxParticles = asked);
        // Asking for int.MaxValue makes the clamped maximum the only limit on the count. The
        // Update afterwards needs no assertion: it passes if stepping a full or empty emitter does
        // not throw.
        e.Burst(int.MaxValue);
        Assert.Equal(kept, e.particleCount);
        e.Update(Step);
    }

    [Fact]
    public void Variances_stay_within_their_ranges_and_a_seed_repeats_them()
    {
        Particle2D Make() => Emitter(c =>
        {
            c.maxParticles = 400;
            c.speed = 100;
            c.speedVariance = 50;
            c.angle = 90;
            c.angleVariance = 30;
            c.startParticleSize = 20;
            c.startParticleSizeVariance = 5;
            c.startColor = new Color(0.5f, 0.5f, 0.5f, 1);
            c.startColorVariance = new Color(0.5f, 0, 0, 0);
            c.sourcePositionVariance = new Vector2(10, 0);
        });
        var a = Make();
        // The seed has to be set before the burst, since the burst draws the random values.
        a.seed = 7;
        a.Burst(400);
        // Starting offsets are noted before Run moves the particles, because the velocities below
        // are measured from them.
        var xs = Enumerable.Range(0, 400).Select(i => a.GetPosition(i).X - 50).ToList();
        Assert.All(xs, x => Assert.InRange(x, -10f, 10f));
        // The ranges alone would also pass if the variance were ignored; the spread checks on
        // position and red rule that out.
        Assert.True(xs.Max() - xs.Min() > 15, "the positions spread over the range");
        Assert.All(Enumerable.Range(0, 400), i => Assert.InRange(a.GetSize(i), 15f, 25f));
        var reds = Enumerable.Range(0, 400).Select(i => a.GetColor(i).R).ToList();
        Assert.All(reds, r => Assert.InRange(r, 0f, 1f));
        Assert.True(reds.Max() - reds.Min() > 0.8f);
        Run(a, 0.1f);
        foreach (var i in Enumerable.Range(0, 400))
        {
            // With no acceleration set, distance over time gives the launch velocity: 90 ± 30
            // degrees and 100 ± 50 units a second, with 0.1 of slack for float rounding.
            var v = (a.GetPosition(i) - new Vector2(50 + xs[i], 20)) / 0.1f; // speed over the first tenth
            var deg = MathF.Atan2(v.Y, v.X) * 180 / MathF.PI;
            Assert.InRange(deg, 59.9f, 120.1f);
            Assert.InRange(v.Length(), 49.9f, 150.1f);
        }

        var b = Make();
        b.seed = 7;
        b.Burst(400);
        Run(b, 0.1f);
        // Exact equality, index by index: the same seed and the same steps must give the same
        // particles in the same order.
        Assert.Equal(Enumerable.Range(0, 400).Select(a.GetPosition), Enumerable.Range(0, 400).Select(b.GetPosition));
    }
}
