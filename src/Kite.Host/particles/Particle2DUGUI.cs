using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.UI;
using Kite.Host.Masks;
using EngineTime = Kite.Engine.Runtime.Time;

namespace Kite.Host.Particles;

/// <summary>
/// A particle emitter on an interface canvas: it emits at its element (or at the object it follows) and draws in the
/// root canvas's units, one pixel of the config a canvas unit, in the canvas's order among the other elements. It
/// never takes touches. Under a <see cref="UIMask"/> (the nearest among its parents) its particles show only inside
/// the mask's rect.
/// </summary>
public sealed class Particle2DUGUI : Graphic
{
    ParticleRun? m_run;
    DeviceVertex[] m_clipped = [];
    int[] m_clippedIndices = [];

    /// <summary>Start emitting when the component starts.</summary>
    public bool playOnStart = true;
    /// <summary>Run in real time, <c>Time.TimeScale</c> aside.</summary>
    public bool useUnscaledTime;
    /// <summary>The object the emitter stays on, or nil.</summary>
    public GameObject? follow;

    ParticleRun Run => m_run ??= new ParticleRun(GameObject, nameof(Particle2DUGUI));

    /// <summary>The emitter's settings.</summary>
    public Particle2DConfig? config
    {
        get => Run.Config;
        set => Run.Config = value;
    }

    /// <summary>The emitter that makes and moves the particles.</summary>
    public Particle2D emitter => Run.Emitter;

    /// <summary>Called once when a played system has ended, when its last particle is gone.</summary>
    public Action? onComplete
    {
        get => Run.OnComplete;
        set => Run.OnComplete = value;
    }

    /// <summary>Destroy the object once it has stopped and no particle is left.</summary>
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

    /// <summary>Moves the element to an anchored position (canvas units).</summary>
    public void MoveTo(float x, float y) => RectTransform.AnchoredPosition = new Vector2(x, y);

    /// <summary>Keeps the emitter on that object as it moves.</summary>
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
        if (Transform.Parent?.GameObject.GetComponentInParent<UIMask>() is { IsDestroyed: false, Enabled: true } mask)
        {
            Span<Vector2> region = stackalloc Vector2[4];
            mask.DeviceCorners(ctx, region);
            var quads = vertices.Length / 4;
            if (m_clipped.Length < quads * ConvexClip.MaxVerticesPerQuad)
            {
                m_clipped = new DeviceVertex[quads * ConvexClip.MaxVerticesPerQuad];
                m_clippedIndices = new int[quads * ConvexClip.MaxIndicesPerQuad];
            }
            var (nv, ni) = ConvexClip.Quads(vertices.Span, region, m_clipped, m_clippedIndices);
            DrawDeviceTriangles(ctx, m_clipped.AsSpan(0, nv), m_clippedIndices.AsSpan(0, ni), run.Material, run.Texture);
            return;
        }
        DrawDeviceTriangles(ctx, vertices.Span, indices.Span, run.Material, run.Texture);
    }
}
