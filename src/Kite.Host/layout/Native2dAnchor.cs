using System.Collections;
using Kite.Engine.Core;
using Kite.Engine.Coroutines;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;
using Kite.Engine.UI;

namespace Kite.Host.Layout;

/// <summary>
/// Pins its object to one of nine points of the screen (the main camera's view), or of an interface rectangle
/// when <see cref="canvas"/> is set. On a device it is placed when it starts; on the desktop, or with
/// <see cref="updateAlways"/>, it follows every frame.
/// </summary>
public sealed class Native2dAnchor : Behaviour
{
    /// <summary>One of the nine points of the screen an object keeps to.</summary>
    public enum Position
    {
        CENTER = 0,
        TOP = 1,
        BOTTOM = 2,
        LEFT = 3,
        RIGHT = 4,
        TOP_LEFT = 5,
        TOP_RIGHT = 6,
        BOTTOM_LEFT = 7,
        BOTTOM_RIGHT = 8,
    }

    /// <summary>Which edge or corner of the screen the object keeps to.</summary>
    public Position position;
    /// <summary>Follow the screen every frame on a device too (on the desktop it always does; else it is placed when it starts).</summary>
    public bool updateAlways;
    /// <summary>A rectangle to anchor to instead of the screen; empty for the main camera's view.</summary>
    public RectTransform? canvas;

    bool _warned;

    // Where a centred object sits before the canvas offset is added, and where the last placement put it: the
    // offset is added to that base each time instead of piling up frame after frame.
    System.Numerics.Vector2? _centerBase;
    System.Numerics.Vector3 _lastPlaced;

    protected override void Start() => StartCoroutine(Place());

    IEnumerator Place()
    {
        SetPosition();
        yield return new WaitForEndOfFrame();
        // The camera may have been sized during the first frame (a camera setting waking after this object).
        if (!updateAlways) SetPosition();
    }

    protected override void LateUpdate()
    {
        if (!updateAlways && Application.Platform != RuntimePlatform.Desktop) return;
        if (canvas is { IsDestroyed: false }) SetPositionByCanvas();
        else SetPosition();
    }

    /// <summary>Puts the object at its edge or corner of the main camera's view.</summary>
    public void SetPosition()
    {
        if (Camera.Main is not { Orthographic: true })
        {
            if (!_warned) Log.Warning($"Native2dAnchor on {GameObject.Name}: no orthographic main camera to anchor to");
            _warned = true;
            return;
        }
        var p = Native2dScreenUtil.PointOf(position);
        TransformHelper.SetWorldXYKeepLocalZ(Transform, p.X, p.Y);
    }

    /// <summary>Puts the object at its edge or corner of the <c>canvas</c> rectangle.</summary>
    public void SetPositionByCanvas()
    {
        if (canvas is not { IsDestroyed: false } c) return;
        var z = Transform.LocalPosition.Z;
        var size = c.Rect;
        float w = size.Width, h = size.Height, s = c.LocalScale.X;
        float x = 0.5f * w * s, y = 0.5f * h * s;
        var offset = position switch
        {
            Position.TOP => (0f, y),
            Position.BOTTOM => (0f, -y),
            Position.LEFT => (-x, 0f),
            Position.RIGHT => (x, 0f),
            Position.TOP_LEFT => (-x, y),
            Position.TOP_RIGHT => (x, y),
            Position.BOTTOM_LEFT => (-x, -y),
            Position.BOTTOM_RIGHT => (x, -y),
            _ => ((float, float)?)null,
        };
        System.Numerics.Vector2 local;
        if (offset is { } o)
        {
            _centerBase = null;
            Transform.Position = new System.Numerics.Vector3(o.Item1, o.Item2, 0);
            local = new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        }
        else
        {
            var now = Transform.LocalPosition;
            // Moved by someone else since the last placement: that is the new base.
            if (_centerBase is null || now != _lastPlaced) _centerBase = new(now.X, now.Y);
            local = _centerBase.Value;
        }
        var origin = c.Position;
        Transform.LocalPosition = _lastPlaced = new System.Numerics.Vector3(origin.X * 0.01f + local.X, origin.Y * 0.01f + local.Y, z);
    }
}
