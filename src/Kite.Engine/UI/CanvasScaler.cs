using System.Numerics;
using Kite.Engine.Core;

namespace Kite.Engine.UI;

/// <summary>Decides how many screen pixels one unit of its canvas covers.</summary>
public sealed class CanvasScaler : Behaviour
{
    float _match;
    float _scaleFactor = 1f;
    ScaleMode _mode = ScaleMode.ConstantPixelSize;
    Vector2 _reference = new(800, 600);
    ScreenMatchMode _matchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>Whether the canvas keeps pixel sizes or scales with the screen.</summary>
    public ScaleMode UiScaleMode
    {
        get => _mode;
        set { _mode = value; Apply(); }
    }

    /// <summary>The screen size the layout was made for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set { _reference = value; Apply(); }
    }

    /// <summary>How the scale follows a screen whose shape differs from the reference.</summary>
    public ScreenMatchMode ScreenMatchMode
    {
        get => _matchMode;
        set { _matchMode = value; Apply(); }
    }

    /// <summary>0 fits the width, 1 the height.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set { _match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); Apply(); }
    }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set { _scaleFactor = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f; Apply(); }
    }

    /// <summary>Sprite pixels per canvas unit for images that use a sprite's native size.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    protected override void OnEnable() => Apply();

    protected override void OnDisable() => Apply();

    // The screen can change between frames (a resize, another device profile).
    protected override void Update() => Apply();

    /// <summary>Refits the canvas on this object right away, so that layout read in the same frame is current.</summary>
    void Apply()
    {
        if (!Awoken || IsDestroyed) return;
        if (GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas) canvas.UpdateScreenLayout();
    }

    /// <summary>The scale the canvas would get on a screen of that size.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return _scaleFactor;
        var reference = ReferenceResolution;
        // A zero reference would divide by zero; fall back to 1:1 rather than scaling to infinity.
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        var sx = screenWidth / reference.X;
        var sy = screenHeight / reference.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(sx, sy),
            ScreenMatchMode.Shrink => Math.Max(sx, sy),
            // Log space, so that half-way between doubling one side and halving the other is 1.
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), _match)),
        };
    }
}
