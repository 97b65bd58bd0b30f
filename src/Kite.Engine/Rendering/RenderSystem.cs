using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Runtime;

namespace Kite.Engine.Rendering;

/// <summary>
/// The rendering state of one runtime: live cameras and renderers, the active render target and the
/// immediate-mode state. Each frame's Render event draws every enabled camera by depth, then returns to the screen.
/// </summary>
internal sealed class RenderSystem
{
    readonly EngineRuntime _runtime;
    readonly List<Camera> _cameras = [];
    readonly List<Renderer> _renderers = [];
    readonly List<Camera> _cameraBuffer = [];
    readonly List<Renderer> _rendererBuffer = [];
    readonly List<(Component, IRenderEventReceiver)> _receivers = [];
    bool _inFrame;
    RenderTexture? _active;

    RenderSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        Immediate = new ImmediateState(this);
        runtime.Render += RenderFrame;
    }

    public static RenderSystem For(EngineRuntime runtime) => runtime.GetSystem(static r => new RenderSystem(r));

    public static RenderSystem Current => For(EngineRuntime.Current);

    public IGraphicsDevice Device => _runtime.Device;

    public ImmediateState Immediate { get; }

    /// <summary>Scratch draw state for one draw at a time.</summary>
    public DrawState Scratch { get; } = new();

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Runs after all cameras of a frame, on the screen target (overlay interfaces draw here).</summary>
    public event Action? AfterCameras;

    public RenderTexture? ActiveTarget
    {
        get => _active is { IsDestroyed: false } ? _active : null;
        set
        {
            if (value is { IsDestroyed: true }) value = null;
            Device.SetRenderTarget(value?.GetDeviceTarget(Device));
            _active = value;
            value?.NoteActivated();
        }
    }

    /// <summary>Width and height of the active target (the screen framebuffer when none).</summary>
    public int TargetWidth => ActiveTarget?.Width ?? Device.Width;
    public int TargetHeight => ActiveTarget?.Height ?? Device.Height;

    internal void Add(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Renderer renderer)
    {
        if (!_renderers.Contains(renderer)) _renderers.Add(renderer);
    }

    internal void Remove(Renderer renderer)
    {
        if (!_renderers.Remove(renderer) || !renderer.IsVisible) return;
        renderer.IsVisible = false;
        if (!renderer.GameObject.IsDestroyPending)
            RenderEvents.Send(renderer.GameObject, "OnBecameInvisible", static r => r.OnBecameInvisible());
    }

    /// <summary>The receivers that every camera of this frame tells it rendered (gathered once a frame).</summary>
    internal List<(Component, IRenderEventReceiver)> Receivers()
    {
        if (!_inFrame) RenderEvents.Collect(_runtime.Objects.All, _receivers);
        return _receivers;
    }

    /// <summary>Enabled cameras by depth; equal depths keep the order they were enabled in.</summary>
    public List<Camera> CamerasByDepth()
    {
        var list = new List<Camera>(_cameras.Count);
        CamerasByDepth(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> without allocating (every frame does this): an insertion sort,
    /// which keeps equal depths in order, over a handful of cameras.</summary>
    void CamerasByDepth(List<Camera> into)
    {
        into.Clear();
        foreach (var c in _cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            var i = into.Count;
            while (i > 0 && into[i - 1].Depth > c.Depth) i--;
            into.Insert(i, c);
        }
    }

    void RenderFrame()
    {
        foreach (var r in _renderers) r.SeenThisFrame = false;
        CamerasByDepth(_cameraBuffer);
        RenderEvents.Collect(_runtime.Objects.All, _receivers);
        _inFrame = true;
        try
        {
            foreach (var c in _cameraBuffer)
                if (!c.IsDestroyed && c.IsActiveAndEnabled) c.Render();
        }
        finally
        {
            _inFrame = false;
            _cameraBuffer.Clear();
            _receivers.Clear();
            ActiveTarget = null;
        }
        UpdateVisibility();
        AfterCameras?.Invoke();
    }

    void UpdateVisibility()
    {
        _rendererBuffer.Clear();
        _rendererBuffer.AddRange(_renderers);
        foreach (var r in _rendererBuffer)
        {
            if (r.SeenThisFrame == r.IsVisible || r.IsDestroyed) continue;
            r.IsVisible = r.SeenThisFrame;
            if (r.IsVisible) RenderEvents.Send(r.GameObject, "OnBecameVisible", static x => x.OnBecameVisible());
            else RenderEvents.Send(r.GameObject, "OnBecameInvisible", static x => x.OnBecameInvisible());
        }
        _rendererBuffer.Clear();
    }
}
