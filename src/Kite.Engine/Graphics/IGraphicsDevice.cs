using System.Numerics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Graphics;

/// <summary>
/// Where frames are drawn: the window, or nothing (headless). The device draws into a framebuffer of the app's
/// logical screen size; a window shows it scaled to fit. Coordinates are framebuffer pixels, origin top left.
/// </summary>
public partial interface IGraphicsDevice : IDisposable
{
    string Name { get; }

    bool IsHeadless { get; }

    /// <summary>Logical framebuffer size.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Pumps the window's events; the mouse position is in framebuffer pixels.</summary>
    WindowEvents PollEvents();

    void BeginFrame();

    void Clear(Color color);

    ITexture CreateTexture(PixelImage image);

    void DrawQuad(ITexture? texture, in Quad quad, Color color);

    void DrawText(string text, Vector2 position, float size, Color color);

    /// <summary>Presents the frame, pacing to <paramref name="targetFrameRate"/> where the device paces itself.</summary>
    void EndFrame(int targetFrameRate);

    /// <summary>The pixels of the last finished frame.</summary>
    PixelImage TakeScreenshot();
}
