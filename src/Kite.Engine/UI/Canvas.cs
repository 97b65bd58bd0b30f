using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;

namespace Kite.Engine.UI;

/// <summary>
/// The root of a tree of interface elements. A screen-space canvas covers the screen: its rect is the screen
/// size divided by its scale factor (set by a <see cref="CanvasScaler"/>), its world units are screen pixels
/// with the origin at the bottom left. A world-space canvas is placed by its own rect transform and seen
/// through <see cref="WorldCamera"/>. Root canvases draw after the cameras, lower sorting order first.
/// </summary>
public sealed class Canvas : Behaviour
{
    RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    float _scaleFactor = 1f;

    /// <summary>Whether the canvas lies over the screen, before a camera, or in the world.</summary>
    public RenderMode RenderMode
    {
        get => _renderMode;
        set => _renderMode = value;
    }

    /// <summary>Higher draws on top (and is hit first).</summary>
    public int SortingOrder { get; set; }

    /// <summary>For camera-space canvases the camera they follow; for world-space canvases the camera that sees
    /// them (the main camera when none is set).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance of a camera-space canvas from its camera (kept for content; the canvas draws as an overlay).</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit of a screen-space canvas.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>The canvas's rectangle.</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    /// <summary>No canvas above this one in the hierarchy.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The canvas that draws this one (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Whether the canvas lies over the screen (overlay or camera) rather than in the world.</summary>
    public bool IsScreenSpace => _renderMode != RenderMode.WorldSpace;

    /// <summary>The camera that maps this canvas's world to the screen; null for screen-space canvases.</summary>
    internal Camera? ProjectionCamera =>
        _renderMode != RenderMode.WorldSpace ? null : WorldCamera is { IsDestroyed: false } c ? c : Camera.Main;

    protected override void Awake()
    {
        if (Transform is not global::Kite.Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    internal override void OnBecameLive()
    {
        var system = CanvasSystem.For(GameObject.Runtime);
        system.Add(this);
        UpdateScreenLayout(system.ScreenWidth, system.ScreenHeight);
    }

    /// <summary>Fits the canvas to the current screen now (it is refitted every frame before drawing anyway).</summary>
    public void UpdateScreenLayout()
    {
        var system = CanvasSystem.For(GameObject.Runtime);
        UpdateScreenLayout(system.ScreenWidth, system.ScreenHeight);
    }

    internal override void OnBecameDead() => CanvasSystem.For(EngineRuntime.Current).Remove(this);

    /// <summary>Fits a root screen-space canvas to the screen (after its scaler's rule); world canvases stay.</summary>
    public void UpdateScreenLayout(int screenWidth, int screenHeight)
    {
        if (!IsScreenSpace || !IsRootCanvas || screenWidth <= 0 || screenHeight <= 0) return;
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler is { IsActiveAndEnabled: true }) ScaleFactor = scaler.ComputeScaleFactor(screenWidth, screenHeight);
        var rt = RectTransform;
        var scale = ScaleFactor;
        var size = new Vector2(screenWidth / scale, screenHeight / scale);
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var s = new Vector3(scale, scale, scale);
        if (rt.LocalScale != s && rt.Parent is null) rt.LocalScale = s;
        var centre = new Vector3(screenWidth / 2f, screenHeight / 2f, 0);
        if (rt.Parent is null)
        {
            if (rt.LocalPosition != centre) rt.LocalPosition = centre;
            if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        }
        else if (Vector3.DistanceSquared(rt.Position, centre) > 1e-6f) rt.Position = centre;
    }

    /// <summary>Maps a world point of this canvas to screen pixels (origin bottom left).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var cam = ProjectionCamera;
        if (cam is null) return new Vector2(world.X, world.Y);
        var device = cam.WorldToScreenPoint(world);
        return CanvasSystem.For(GameObject.Runtime).DeviceToScreen(new Vector2(device.X, device.Y));
    }
}
