using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;

namespace Kite.Host.Particles;

/// <summary>
/// One emitter's particles and clock: it makes particles at the config's rate while it plays, moves and colours
/// them, and lets them die at the end of their lives. It works in its system's pixels with y up; the systems
/// (<see cref="Particle2DSystem"/> in the world, <see cref="Particle2DUGUI"/> on a canvas) place it and draw it.
/// A warm emitter allocates nothing a frame: its particles live in one array sized by the config.
/// </summary>
public sealed class Particle2D
{
    const float DegToRad = MathF.PI / 180f;

    struct Particle
    {
        public Vector2 Position, Origin, Velocity;
        public float Radial, Tangential;
        public Vector4 Colour, ColourDelta;
        public float Size, SizeDelta, Rotation, RotationDelta, Life;
        public float Angle, AngleDelta, Radius, RadiusDelta;
    }

    Particle2DConfig _config = new();
    Particle[] _particles = [];
    int _count;
    float _carry;
    float _elapsed;
    bool _emitting;
    bool _running; // played or burst since the last end: the end calls back once
    uint _random = 0x9E3779B9u;

    /// <summary>Where new particles are made, in the system's pixels.</summary>
    public Vector2 position;

    /// <summary>Called once when a played (or burst) emitter has ended: emitting over and the last particle gone.</summary>
    public Action? onComplete;

    /// <summary>The emitter's settings.</summary>
    public Particle2DConfig config
    {
        get => _config;
        set
        {
            _config = value ?? throw new ArgumentNullException(nameof(value), "Particle2D.config: a config is needed");
            var capacity = Math.Clamp(_config.maxParticles, 0, Particle2DConfig.MaxParticlesLimit);
            if (_particles.Length != capacity)
            {
                var kept = Math.Min(_count, capacity);
                var next = new Particle[capacity];
                Array.Copy(_particles, next, kept);
                _particles = next;
                _count = kept;
            }
        }
    }

    /// <summary>The emitter is making particles.</summary>
    public bool isPlaying => _emitting;

    /// <summary>Particles are alive or being made.</summary>
    public bool isAlive => _emitting || _count > 0;

    /// <summary>How many particles are alive.</summary>
    public int particleCount => _count;

    /// <summary>The most particles alive at once: the config's count, within the limit.</summary>
    internal int Capacity => _particles.Length;

    /// <summary>Seconds since the last <see cref="Play"/>.</summary>
    public float elapsed => _elapsed;

    /// <summary>Starts the random sequence again: the same seed and frames give the same particles.</summary>
    public int seed
    {
        set => _random = value == 0 ? 0x9E3779B9u : (uint)value;
    }

    /// <summary>Starts emitting from the beginning of the config's duration; live particles stay.</summary>
    public void Play()
    {
        config = _config; // the script may have changed maxParticles since
        _emitting = true;
        _running = true;
        _elapsed = 0;
        _carry = 0;
    }

    /// <summary>Stops making particles; the live ones finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Stops and removes every particle at once, without the end call.</summary>
    public void Clear()
    {
        _emitting = false;
        _running = false;
        _count = 0;
    }

    /// <summary>Makes <paramref name="count"/> particles now (as many as there is room for), playing or not.</summary>
    public void Burst(int count)
    {
        config = _config;
        if (count <= 0) return;
        for (var i = 0; i < count && _count < _particles.Length; i++) Spawn();
        _running |= _count > 0;
    }

    /// <summary>Moves the emitter; particles already made stay where they are.</summary>
    public void MoveTo(float x, float y) => position = new Vector2(x, y);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds, then makes the new ones.</summary>
    public void Update(float dt)
    {
        if (!(dt > 0)) dt = 0;
        var c = _config;
        var gravity = c.gravity;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Life -= dt;
            if (p.Life <= 0)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            if (c.emitterType == Particle2DConfig.EmitterKind.Radial)
            {
                p.Angle += p.AngleDelta * dt;
                p.Radius += p.RadiusDelta * dt;
                // Radial particles circle the emitter where it is now, so a ring follows what it is put on.
                var (sin, cos) = MathF.SinCos(p.Angle);
                p.Position = position + new Vector2(cos, sin) * p.Radius;
            }
            else
            {
                var away = p.Position - p.Origin;
                var length = away.Length();
                var radial = length > 0 ? away / length : Vector2.Zero;
                var accel = radial * p.Radial + new Vector2(-radial.Y, radial.X) * p.Tangential + gravity;
                p.Velocity += accel * dt;
                p.Position += p.Velocity * dt;
            }
            p.Colour += p.ColourDelta * dt;
            p.Size = MathF.Max(0, p.Size + p.SizeDelta * dt);
            p.Rotation += p.RotationDelta * dt;
            i++;
        }

        if (!_emitting)
        {
            EndIfOver();
            return;
        }
        var rate = c.emissionRate;
        if (rate > 0)
        {
            _carry += rate * dt;
            while (_carry >= 1 && _count < _particles.Length)
            {
                Spawn();
                _carry -= 1;
            }
            // A full emitter makes the next particle as soon as one dies, not a burst of those it missed.
            if (_carry > 1) _carry = 1;
        }
        _elapsed += dt;
        if (c.duration >= 0 && _elapsed >= c.duration) _emitting = false;
        EndIfOver();
    }

    void EndIfOver()
    {
        if (!_running || _emitting || _count > 0) return;
        _running = false;
        if (onComplete is not { } done) return;
        try { done(); }
        catch (Exception ex) { Log.Error($"Particle2D onComplete: {ex.Message}"); }
    }

    /// <summary>A number in -1..1 (xorshift: the same seed, the same particles).</summary>
    float Spread()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (2f / (1 << 24)) - 1f;
    }

    void Spawn()
    {
        var c = _config;
        var life = c.particleLifespan + c.particleLifespanVariance * Spread();
        ref var p = ref _particles[_count];
        p.Life = life;
        p.Origin = position;
        p.Position = position + new Vector2(c.sourcePositionVariance.X * Spread(), c.sourcePositionVariance.Y * Spread());
        var angle = (c.angle + c.angleVariance * Spread()) * DegToRad;
        var (sin, cos) = MathF.SinCos(angle);
        if (c.emitterType == Particle2DConfig.EmitterKind.Radial)
        {
            p.Angle = angle;
            p.AngleDelta = (c.rotatePerSecond + c.rotatePerSecondVariance * Spread()) * DegToRad;
            p.Radius = c.maxRadius + c.maxRadiusVariance * Spread();
            var end = c.minRadius + c.minRadiusVariance * Spread();
            p.RadiusDelta = life > 0 ? (end - p.Radius) / life : 0;
            p.Position = position + new Vector2(cos, sin) * p.Radius;
            p.Velocity = Vector2.Zero;
        }
        else
        {
            p.Velocity = new Vector2(cos, sin) * (c.speed + c.speedVariance * Spread());
            p.Radial = c.radialAcceleration + c.radialAccelVariance * Spread();
            p.Tangential = c.tangentialAcceleration + c.tangentialAccelVariance * Spread();
        }
        var start = Vary(c.startColor, c.startColorVariance);
        var finish = Vary(c.finishColor, c.finishColorVariance);
        p.Colour = start;
        p.ColourDelta = life > 0 ? (finish - start) / life : Vector4.Zero;
        p.Size = MathF.Max(0, c.startParticleSize + c.startParticleSizeVariance * Spread());
        var endSize = MathF.Max(0, c.finishParticleSize + c.finishParticleSizeVariance * Spread());
        p.SizeDelta = life > 0 ? (endSize - p.Size) / life : 0;
        p.Rotation = c.rotationStart + c.rotationStartVariance * Spread();
        var endRotation = c.rotationEnd + c.rotationEndVariance * Spread();
        p.RotationDelta = life > 0 ? (endRotation - p.Rotation) / life : 0;
        // A particle with no life is made (it counts against the rate) but never shown.
        if (life > 0) _count++;
    }

    Vector4 Vary(Color colour, Color variance) => new(
        Math.Clamp(colour.R + variance.R * Spread(), 0, 1), Math.Clamp(colour.G + variance.G * Spread(), 0, 1),
        Math.Clamp(colour.B + variance.B * Spread(), 0, 1), Math.Clamp(colour.A + variance.A * Spread(), 0, 1));

    /// <summary>The live particle <paramref name="index"/>: position, size and colour, for tests and scripts that
    /// place things on particles.</summary>
    public Vector2 GetPosition(int index) => At(index).Position;

    /// <summary>The size of a live particle in pixels, from 0.</summary>
    public float GetSize(int index) => At(index).Size;

    /// <summary>The rotation of a live particle in degrees, from 0.</summary>
    public float GetRotation(int index) => At(index).Rotation;

    /// <summary>The colour of a live particle, from 0.</summary>
    public Color GetColor(int index) => ToColour(At(index).Colour, 1f);

    ref Particle At(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"Particle2D: particle {index} of {_count}");
        return ref _particles[index];
    }

    static Color ToColour(Vector4 c, float alpha) => new(
        Math.Clamp(c.X, 0, 1), Math.Clamp(c.Y, 0, 1), Math.Clamp(c.Z, 0, 1), Math.Clamp(c.W, 0, 1) * alpha);

    /// <summary>Writes four corners a live particle (top left, top right, bottom right, bottom left as seen with y up)
    /// into <paramref name="vertices"/>, taken through <paramref name="toTarget"/>; returns the particles written.</summary>
    internal int WriteQuads(Span<DeviceVertex> vertices, in Matrix3x2 toTarget, float alpha)
    {
        var n = Math.Min(_count, vertices.Length / 4);
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref _particles[i];
            var half = p.Size * 0.5f;
            // Turned clockwise, as on the designers' stages.
            var (sin, cos) = MathF.SinCos(-p.Rotation * DegToRad);
            var ax = new Vector2(cos, sin) * half;
            var ay = new Vector2(-sin, cos) * half;
            var colour = ToColour(p.Colour, alpha);
            var v = vertices.Slice(i * 4, 4);
            v[0] = new(To(p.Position - ax + ay, toTarget), new Vector2(0, 1), colour);
            v[1] = new(To(p.Position + ax + ay, toTarget), new Vector2(1, 1), colour);
            v[2] = new(To(p.Position + ax - ay, toTarget), new Vector2(1, 0), colour);
            v[3] = new(To(p.Position - ax - ay, toTarget), new Vector2(0, 0), colour);
        }
        return n;
    }

    static Vector3 To(Vector2 p, in Matrix3x2 m)
    {
        var t = Vector2.Transform(p, m);
        return new Vector3(t.X, t.Y, 0);
    }

    /// <summary>The box around the live particles in the emitter's pixels (empty at the emitter when none).</summary>
    internal (Vector2 Min, Vector2 Max) Extent()
    {
        if (_count == 0) return (position, position);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var r = new Vector2(p.Size * 0.71f);
            min = Vector2.Min(min, p.Position - r);
            max = Vector2.Max(max, p.Position + r);
        }
        return (min, max);
    }
}
