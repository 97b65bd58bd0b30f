using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.UI;

namespace Kite.Host.Layout;

/// <summary>Keeps its interface rectangle at the aspect ratio of a reference size: from the width it has
/// (<see cref="_alignWay"/> true) or from its height.</summary>
public sealed class AutoRectTransSize : Behaviour
{
    /// <summary>The width of the design the rectangle was laid out for.</summary>
    public float _width;
    /// <summary>The height of the design the rectangle was laid out for.</summary>
    public float _height;

    /// <summary>True keeps the width and derives the height; false keeps the height and derives the width.</summary>
    public bool _alignWay = true;

    protected override void Start()
    {
        if (GetComponent<RectTransform>() is not { } rt)
        {
            Log.Warning($"AutoRectTransSize on {GameObject.Name}: the object has no interface rectangle");
            return;
        }
        if (_width <= 0 || _height <= 0)
        {
            Log.Warning($"AutoRectTransSize on {GameObject.Name}: reference size {_width}x{_height} is not positive; the size stays");
            return;
        }
        var rect = rt.Rect;
        if (_alignWay) TransformHelper.SetHeight(rt, rect.Width / _width * _height);
        else TransformHelper.SetWidth(rt, rect.Height / _height * _width);
    }
}
