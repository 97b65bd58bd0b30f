namespace Kite.Engine.UI;

/// <summary>How a canvas scaler sizes its canvas.</summary>
public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> screen pixels.</summary>
    ConstantPixelSize = 0,

    /// <summary>The canvas is scaled from a reference resolution.</summary>
    ScaleWithScreenSize = 1,
}

public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the width (0) and the height (1), in log space.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>Grow the canvas so that the reference fits inside the screen.</summary>
    Expand = 1,

    /// <summary>Shrink the canvas so that the screen fits inside the reference.</summary>
    Shrink = 2,
}
