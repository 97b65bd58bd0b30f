namespace Kite.Host.Input;

/// <summary>How a dragged sprite or element goes back to where its drag started.</summary>
public enum DragBackEffect
{
    /// <summary>It stays where it was dropped (a listener's ReturnToStart still puts it back at once).</summary>
    None = 0,
    /// <summary>At once.</summary>
    Jump = 1,
    /// <summary>Moving there over the drag's returnSeconds.</summary>
    Glide = 2,
}
