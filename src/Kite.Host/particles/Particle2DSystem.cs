using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Rendering;
using EngineTime = Kite.Engine.Runtime.Time;

namespace Kite.Host.Particles;

/// <summary>
/// A particle emitter in the world: it emits at its object's position (or at the object it follows) and draws its
/// particles in world space at 100 pixels a unit, so particles already made stay behind when the emitter moves.
/// It starts playing when it starts if it has a config and <see cref="playOnStart"/> is set.
/// </summary>
public sealed class Particle2DSystem : Renderer
{
    /// <summary>Pixels of the particle designer per world unit.</summary>
    public const float PixelsPerUnit = 100f;

    ParticleRun? m_run;

    /// <summary>Start emitting when the component starts.</summary>
    public bool playOnStart = true;

    /// <summary>Advance on the real clock: an effect over a paused game still plays.</summary>
    public bool useUnscaledTime;

    /// <summary>The object the emitter sits on instead of its own; none: its own.</summary>
    public GameObject? follow;

    ParticleRun Run => m_run ??= new ParticleRun(GameObject, nameof(Particle2DSystem));

    /// <summary>The emitter's settings.</summary>
    public Particle2DConfig? config
    {
        get => Run.Config;
        set => Run.Config = value;
    }

    /// <summary>The emitter that makes and moves the particles.</summary>
    public Particle2D emitter => Run.Emitter;

    /// <summary>Called once when a played system has ended (a finite one at the end of its duration, any one after
    /// Stop), when its last particle is gone.</summary>
    public Action? onComplete
    {
        get => Run.OnComplete;
        set => Run.OnComplete = value;
    }

    /// <summary>Removes the object when the system has ended: for effects made to play once.</summary>
    public bool destroyOnComplete
    {
        get => Run.DestroyOnComplete;
        set => Run.DestroyOnComplete = value;
    }

    /// <summary>Whether it emits now.</summary>
    public bool isPlaying => Run.Emitter.isPlaying;
    /// <summary>Whether it emits or has live particles.</summary>
    public bool isAlive => Run.Emitter.isAlive;
    /// <summary>How many particles are alive.</summary>
    public int particleCount => Run.Emitter.particleCount;

    /// <summary>Starts emitting.</summary>
    public void Play()
    {
        PlaceEmitter();
        Run.Play();
    }

    /// <summary>Stops emitting; the live particles run out.</summary>
    public void Stop() => Run.Emitter.Stop();
    /// <summary>Removes every live particle.</summary>
    public void Clear() => Run.Emitter.Clear();

    /// <summary>Makes that many particles at once.</summary>
    public void Burst(int count)
    {
        PlaceEmitter();
        Run.Burst(count);
    }

    /// <summary>Moves the object (and with it the emitter) to a world position.</summary>
    public void MoveTo(float x, float y) => Transform.Position = new Vector3(x, y, Transform.Position.Z);

    /// <summary>Emits where <paramref name="target"/> is from now on (nil: where this object is).</summary>
    public void Follow(GameObject? target) => follow = target;

    /// <summary>A new object at <paramref name="position"/> playing <paramref name="config"/> once (from its first frame;
    /// a burst may be added at once), removed when it ends.</summary>
    public static Particle2DSystem PlayAt(Particle2DConfig config, Vector3 position, int sortingOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(config);
        var go = new GameObject(string.IsNullOrEmpty(config.name) ? "Particles" : config.name);
        go.Transform.Position = position;
        var system = go.AddComponent<Particle2DSystem>();
        system.SortingOrder = sortingOrder;
        system.config = config;
        system.destroyOnComplete = true;
        return system;
    }

    protected override void Start()
    {
        if (playOnStart && Run.Config is not null && !Run.Emitter.isPlaying) Play();
    }

    protected override void OnDestroy()
    {
        m_run?.Release();
        base.OnDestroy();
    }

    protected override void Update()
    {
        PlaceEmitter();
        Run.Emitter.Update(useUnscaledTime ? EngineTime.UnscaledDeltaTime : EngineTime.DeltaTime);
    }

    void PlaceEmitter()
    {
        var source = follow is { IsDestroyed: false } f ? f.Transform : Transform;
        var p = source.Position;
        Run.Emitter.position = new Vector2(p.X, p.Y) * PixelsPerUnit;
    }

    public override Bounds Bounds
    {
        get
        {
            var (min, max) = Run.Emitter.Extent();
            var z = Transform.Position.Z;
            var centre = (min + max) / (2 * PixelsPerUnit);
            var size = (max - min) / PixelsPerUnit;
            return new Bounds(new Vector3(centre, z), new Vector3(size, 0));
        }
    }

    protected override bool HasContent => m_run is { Emitter.particleCount: > 0 };

    static readonly Matrix3x2 s_toWorld = Matrix3x2.CreateScale(1 / PixelsPerUnit);

    protected override void Draw(RenderContext context)
    {
        var run = Run;
        var (vertices, indices) = run.Mesh(s_toWorld, 1f);
        var z = Transform.Position.Z;
        context.Draw(vertices.Span, indices.Span, Matrix4x4.CreateTranslation(0, 0, z), run.Material, run.Texture);
    }
}
