using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Runtime;

namespace Kite.Engine.Rendering;

/// <summary>
/// Draws the renderers on its culling layers into the screen or its target texture, looking along its
/// transform's forward axis (+Z). Screen points are pixels with the origin at the bottom left of the target;
/// their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that makes a camera the main one: the one sprite touches and screen conversions use.</summary>
    public const string MainCameraTag = "MainCamera";

    float _orthographicSize = 5f;
    float? _aspect;

    /// <summary>Whether the camera is orthographic (2D: no perspective) rather than perspective.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Nearest distance in front of the camera that is drawn.</summary>
    public float NearClipPlane { get; set; } = 0.3f;
    /// <summary>Farthest distance in front of the camera that is drawn.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Cameras draw in increasing depth; a higher depth draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>What the camera clears before it draws.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>The colour the camera clears to.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Bit per layer of the objects it draws; -1 is every layer.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Where it draws; null is the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Width over height: the target's unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)PixelWidth / PixelHeight;
        set => _aspect = value;
    }

    /// <summary>Returns the aspect ratio to the one of its screen rectangle.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>The part of the target it draws into, as fractions of the target from its bottom left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary><see cref="Rect"/> in target pixels, clipped to the target.</summary>
    public Rect PixelRect
    {
        get
        {
            int tw = TargetPixelWidth, th = TargetPixelHeight;
            var x0 = Math.Clamp(MathF.Round(Rect.X * tw), 0, tw);
            var y0 = Math.Clamp(MathF.Round(Rect.Y * th), 0, th);
            var x1 = Math.Clamp(MathF.Round((Rect.X + Rect.Width) * tw), x0, tw);
            var y1 = Math.Clamp(MathF.Round((Rect.Y + Rect.Height) * th), y0, th);
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Size of the camera's part of the target in pixels (at least one).</summary>
    public int PixelWidth => Math.Max(1, (int)PixelRect.Width);
    /// <summary>Height of what the camera draws, in pixels.</summary>
    public int PixelHeight => Math.Max(1, (int)PixelRect.Height);

    int TargetPixelWidth => TargetTexture is { IsDestroyed: false } t ? t.Width : Runtime.Device.Width;
    int TargetPixelHeight => TargetTexture is { IsDestroyed: false } t ? t.Height : Runtime.Device.Height;

    /// <summary>Raised before and after the camera draws.</summary>
    public event Action<Camera>? PreRender;
    /// <summary>Raised after the camera has drawn, with the camera.</summary>
    public event Action<Camera>? PostRender;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RenderSystem.Current.CamerasByDepth())
                if (c.GameObject.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>The enabled cameras, by depth.</summary>
    public static Camera[] AllCameras => [.. RenderSystem.Current.CamerasByDepth()];

    /// <summary>How many cameras are enabled.</summary>
    public static int AllCamerasCount => RenderSystem.Current.CamerasByDepth().Count;

    EngineRuntime Runtime => GameObject.Runtime;

    /// <summary>World to the camera's view space: x right, y up, z forward.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>View space (z forward) to clip space, GL style (depth -1 near, 1 far).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            var m = new Matrix4x4();
            if (Orthographic)
            {
                var h = _orthographicSize;
                m.M11 = 1f / (h * Aspect);
                m.M22 = 1f / h;
                m.M33 = 2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1;
            }
            else
            {
                var t = 1f / MathF.Tan(FieldOfView * MathEx.Deg2Rad * 0.5f);
                m.M11 = t / Aspect;
                m.M22 = t;
                m.M33 = (f + n) / (f - n);
                m.M34 = 1;
                m.M43 = -2f * f * n / (f - n);
            }
            return m;
        }
    }

    /// <summary>World to clip space: the view and projection matrices together.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>A world point in screen pixels (origin bottom left); z is the distance from the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        var w = Orthographic ? 1f : clip.W;
        if (w == 0) w = 1e-6f;
        var r = PixelRect;
        return new Vector3(r.X + (clip.X / w + 1) * 0.5f * PixelWidth, r.Y + (clip.Y / w + 1) * 0.5f * PixelHeight, view.Z);
    }

    /// <summary>A screen point (pixels, origin bottom left; z the distance from the camera) in the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var ndc = new Vector2(2f * (screen.X - r.X) / PixelWidth - 1f, 2f * (screen.Y - r.Y) / PixelHeight - 1f);
        Vector3 view;
        if (Orthographic)
            view = new Vector3(ndc.X * _orthographicSize * Aspect, ndc.Y * _orthographicSize, screen.Z);
        else
        {
            var t = MathF.Tan(FieldOfView * MathEx.Deg2Rad * 0.5f);
            view = new Vector3(ndc.X * screen.Z * t * Aspect, ndc.Y * screen.Z * t, screen.Z);
        }
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>0..1 across the camera's rectangle.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    /// <summary>A viewport point (0 to 1 across the camera's rectangle) in the world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    /// <summary>A screen point as a viewport point: 0 to 1 across the camera's rectangle.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new((screen.X - r.X) / PixelWidth, (screen.Y - r.Y) / PixelHeight, screen.Z);
    }

    /// <summary>A viewport point (0 to 1) in screen pixels.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new(r.X + viewport.X * PixelWidth, r.Y + viewport.Y * PixelHeight, viewport.Z);
    }

    /// <summary>The ray from the camera through a screen point: origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(screen with { Z = NearClipPlane });
        var far = ScreenToWorldPoint(screen with { Z = FarClipPlane });
        return (near, Vector3.Normalize(far - near));
    }

    /// <summary>
    /// Draws now: pre-cull, culling, will-render, pre-render, the clear of <see cref="ClearFlags"/>, the renderers
    /// back to front, render-object, post-render, and last the post-processing receivers of this object.
    /// </summary>
    public void Render()
    {
        if (_rendering)
        {
            Logging.Log.Warning($"Camera '{Name}' was asked to render while rendering; ignored.");
            return;
        }
        _rendering = true;
        try { RenderNow(); }
        finally { _rendering = false; }
    }

    void RenderNow()
    {
        var system = RenderSystem.For(Runtime);
        var previous = system.ActiveTarget;
        var target = TargetTexture is { IsDestroyed: false } t ? t : null;
        RenderEvents.Send(GameObject, "OnPreCull", static r => r.OnPreCull());
        var visible = VisibleRenderers(system);
        for (var k = 0; k < visible.Count; k++)
        {
            var r = visible[k].R;
            r.SeenThisFrame = true;
            RenderEvents.Send(r.GameObject, "OnWillRenderObject", static x => x.OnWillRenderObject());
        }
        RenderEvents.Send(GameObject, "OnPreRender", static r => r.OnPreRender());
        PreRender?.Invoke(this);
        var post = RenderEvents.ImageReceivers(GameObject, _postReceivers);
        var viewportSet = false;
        try
        {
            system.ActiveTarget = post.Count > 0 ? PostTarget(0) : target;
            var device = system.Device;
            var rect = PixelRect;
            if (post.Count == 0 && !IsWholeTarget(rect))
            {
                device.SetViewport((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
                viewportSet = true;
            }
            switch (ClearFlags)
            {
                case CameraClearFlags.Skybox:
                case CameraClearFlags.SolidColor:
                    device.ClearTarget(true, true, BackgroundColor);
                    break;
                case CameraClearFlags.Depth:
                    device.ClearTarget(true, false, BackgroundColor);
                    break;
            }
            // Kept from frame to frame: a camera draws every frame.
            var context = _context is { } kept && kept.Uses(device, system.Scratch)
                ? kept
                : _context = new RenderContext(this, device, ViewProjectionMatrix, system.Scratch);
            context.ViewProjection = ViewProjectionMatrix;
            for (var k = 0; k < visible.Count; k++)
            {
                var r = visible[k].R;
                if (r.IsDestroyed || !r.HasContent) continue;
                // One broken renderer must not blank the rest of the frame.
                try { r.Draw(context); }
                catch (Exception ex) { Logging.Log.Exception(ex, $"{r.GetType().Name}.Draw on '{r.Name}'"); }
            }
            RenderEvents.Send(system.Receivers(), "OnRenderObject", static r => r.OnRenderObject());
            if (viewportSet)
            {
                device.SetViewport(0, 0, system.TargetWidth, system.TargetHeight);
                viewportSet = false;
            }
            RenderEvents.Send(GameObject, "OnPostRender", static r => r.OnPostRender());
            PostRender?.Invoke(this);
            PostProcess(system, post, target);
        }
        finally
        {
            if (viewportSet) system.Device.SetViewport(0, 0, system.TargetWidth, system.TargetHeight);
            system.ActiveTarget = previous;
        }
    }

    bool IsWholeTarget(Rect r) => r.X == 0 && r.Y == 0 && (int)r.Width == TargetPixelWidth && (int)r.Height == TargetPixelHeight;

    readonly RenderTexture?[] _post = new RenderTexture?[2];

    /// <summary>Kept between frames: a render texture per frame would churn device memory. The first is where the
    /// camera draws, so its meshes get a depth buffer there as on the screen; the second only takes effects' images.</summary>
    RenderTexture PostTarget(int i)
    {
        var rt = _post[i];
        if (rt is { IsDestroyed: false } && rt.Width == PixelWidth && rt.Height == PixelHeight) return rt;
        if (rt is { IsDestroyed: false }) DestroyImmediate(rt);
        return _post[i] = new RenderTexture(PixelWidth, PixelHeight, i == 0 ? 24 : 0) { Name = $"{Name} post-processing" };
    }

    void PostProcess(RenderSystem system, List<IRenderImageReceiver> receivers, RenderTexture? target)
    {
        for (var i = 0; i < receivers.Count; i++)
        {
            var source = PostTarget(i % 2);
            var destination = i == receivers.Count - 1 ? target : PostTarget((i + 1) % 2);
            system.ActiveTarget = destination;
            try { receivers[i].OnRenderImage(source, destination); }
            catch (Exception ex) { Logging.Log.Exception(ex, $"{receivers[i].GetType().Name}.OnRenderImage on '{Name}'"); }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var rt in _post)
            if (rt is { IsDestroyed: false }) DestroyImmediate(rt);
    }

    /// <summary>Renderers on the culling layers and in view, in draw order: sorting layer, sorting order, then
    /// far to near. Kept as the sorted items themselves: copying thousands of renderers into a list of the base
    /// type pays a type check on every store.</summary>
    internal List<SortItem> VisibleRenderers(RenderSystem system)
    {
        var view = WorldToCameraMatrix;
        var viewProjection = ViewProjectionMatrix;
        var items = _sortBuffer;
        items.Clear();
        var renderers = system.Renderers;
        for (var i = 1; i <= renderers.Count; i++)
        {
            var r = renderers[i - 1];
            if (!r.IsActiveAndEnabled || (CullingMask & (1 << r.GameObject.Layer)) == 0 || !r.HasContent) continue;
            if (!InView(r.Bounds, viewProjection)) continue;
            items.Add(new SortItem(r, SortItem.Key(r.SortingLayer, r.SortingOrder), Vector3.Transform(r.Transform.Position, view).Z, i));
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        // Draw order rarely changes between frames: a run already in order is left as it is.
        if (!InOrder(span)) span.Sort(default(SortItem.Order));
        return items;
    }

    readonly List<SortItem> _sortBuffer = [];
    RenderContext? _context;

    static bool InOrder(ReadOnlySpan<SortItem> items)
    {
        var order = default(SortItem.Order);
        for (var i = 1; i < items.Length; i++)
            if (order.Compare(items[i - 1], items[i]) > 0) return false;
        return true;
    }

    /// <summary>A renderer with what it is drawn in order of: sorting layer, then order, then far to near, then
    /// the order renderers came in.</summary>
    internal readonly record struct SortItem(Renderer R, long LayerAndOrder, float Depth, int Index)
    {
        public static long Key(int layer, int order) => ((long)layer << 32) | (uint)(order ^ int.MinValue);

        public readonly struct Order : IComparer<SortItem>
        {
            public int Compare(SortItem a, SortItem b)
            {
                var c = a.LayerAndOrder.CompareTo(b.LayerAndOrder);
                if (c != 0) return c;
                c = b.Depth.CompareTo(a.Depth);
                return c != 0 ? c : a.Index.CompareTo(b.Index);
            }
        }
    }
    readonly List<IRenderImageReceiver> _postReceivers = [];
    bool _rendering;

    /// <summary>False only when the whole box lies beyond one plane of the view volume.</summary>
    static bool InView(Bounds b, Matrix4x4 viewProjection)
    {
        if (viewProjection.M14 == 0 && viewProjection.M24 == 0 && viewProjection.M34 == 0 && viewProjection.M44 == 1)
        {
            // Orthographic: w stays 1, so the box in clip space is the moved box, tested against the unit cube.
            var clip = b.Transform(viewProjection);
            var lo = clip.Min;
            var hi = clip.Max;
            return !(hi.X < -1 || lo.X > 1 || hi.Y < -1 || lo.Y > 1 || hi.Z < -1 || lo.Z > 1);
        }
        int left = 0, right = 0, below = 0, above = 0, near = 0, far = 0;
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
            var c = Vector4.Transform(new Vector4(corner, 1), viewProjection);
            if (c.X < -c.W) left++;
            if (c.X > c.W) right++;
            if (c.Y < -c.W) below++;
            if (c.Y > c.W) above++;
            if (c.Z < -c.W) near++;
            if (c.Z > c.W) far++;
        }
        return left < 8 && right < 8 && below < 8 && above < 8 && near < 8 && far < 8;
    }

    internal override void OnBecameLive() => RenderSystem.For(Runtime).Add(this);
    internal override void OnBecameDead() => RenderSystem.For(Runtime).Remove(this);
}
