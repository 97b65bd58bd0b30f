namespace Kite.Engine.UI;

/// <summary>Where a canvas lives: over the whole screen, in front of a camera, or as an object of the world.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}
