using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.UI;
using EngineTime = Kite.Engine.Runtime.Time;

namespace Kite.Host.Particles;

/// <summary>
/// A particle emitter on an interface canvas: it emits at its element (or at the object it follows) and draws in the
/// root canvas's units, one pixel of the config a canvas unit, in the canvas's order among the other elements. It
/// never takes touches.
/// </summary>
public sealed class Particle2DUGUI : Graphic
{
    ParticleRun? m_run;

    public bool playOnStart = true;
    public bool useUnscaledTime;
    public GameObject? follow;

    ParticleRun Run => m_run ??= new ParticleRun(GameObject, nameof(Particle2DUGUI));

    public Particle2DConfig? config
    {
        get => Run.Config;
        set => Run.Config = value;
    }

    public Particle2D emitter => Run.Emitter;

    /// <summary>Called once when a played system has ended, when its last particle is gone.</summary>
    public Action? onComplete
    {
        get => Run.OnComplete;
        set => Run.OnComplete = value;
    }

    public bool destroyOnComplete
    {
        get => Run.DestroyOnComplete;
        set => Run.DestroyOnComplete = value;
    }

    public bool isPlaying => Run.Emitter.isPlaying;
    public bool isAlive => Run.Emitter.isAlive;
    public int particleCount => Run.Emitter.particleCount;

    public void Play()
    {
        PlaceEmitter();
        Run.Play();
    }

    public void Stop() => Run.Emitter.Stop();
    public void Clear() => Run.Emitter.Clear();

    public void Burst(int count)
    {
        PlaceEmitter();
        Run.Burst(count);
    }

    /// <summary>Moves the element to an anchored position (canvas units).</summary>
    public void MoveTo(float x, float y) => RectTransform.AnchoredPosition = new Vector2(x, y);

    public void Follow(GameObject? target) => follow = target;

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
    }

    protected override void Start()
    {
        if (playOnStart && Run.Config is not null && !Run.Emitter.isPlaying) Play();
    }

    protected override void Update()
    {
        PlaceEmitter();
        Run.Emitter.Update(useUnscaledTime ? EngineTime.UnscaledDeltaTime : EngineTime.DeltaTime);
    }

    void PlaceEmitter()
    {
        if (Canvas is not { } canvas) return;
        var source = follow is { IsDestroyed: false } f ? f.Transform : Transform;
        var local = canvas.Transform.InverseTransformPoint(source.Position);
        Run.Emitter.position = new Vector2(local.X, local.Y);
    }

    public override bool ContainsScreenPoint(Canvas canvas, Vector2 screen) => false;

    public override void Draw(in CanvasDrawContext ctx, float groupAlpha)
    {
        var run = Run;
        if (run.Emitter.particleCount == 0) return;
        var space = ctx.Canvas.Transform;
        // Canvas units to device pixels: where the canvas's origin and its two unit steps land.
        var o = ctx.WorldToDevice(space.TransformPoint(Vector3.Zero));
        var x = ctx.WorldToDevice(space.TransformPoint(Vector3.UnitX)) - o;
        var y = ctx.WorldToDevice(space.TransformPoint(Vector3.UnitY)) - o;
        var toDevice = new Matrix3x2(x.X, x.Y, y.X, y.Y, o.X, o.Y);
        var (vertices, indices) = run.Mesh(toDevice, Color.A * groupAlpha);
        DrawDeviceTriangles(ctx, vertices.Span, indices.Span, run.Material, run.Texture);
    }
}
