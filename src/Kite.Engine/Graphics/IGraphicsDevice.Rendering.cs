using Kite.Engine.Mathematics;

namespace Kite.Engine.Graphics;

/// <summary>Render targets, shader programs and triangle drawing for the engine's renderers.</summary>
public partial interface IGraphicsDevice
{
    /// <summary>An RGBA 8-bit colour target, cleared to transparent black, with a depth buffer when
    /// <paramref name="depthBits"/> is not 0. Without one a depth-tested draw tests and writes no depth, as in GL.</summary>
    IRenderTarget CreateRenderTarget(int width, int height, bool mipMaps, int depthBits = 0);

    /// <summary>Where draws go from now on; null is the screen framebuffer.</summary>
    void SetRenderTarget(IRenderTarget? target);

    IRenderTarget? RenderTarget { get; }

    /// <summary>Textures and render targets created on the device and not yet disposed: what device memory holds.</summary>
    int LiveTextureCount { get; }

    /// <summary>Size of the current target (the framebuffer when none is set).</summary>
    int TargetWidth { get; }
    int TargetHeight { get; }

    /// <summary>The part of the current target that draws map onto and clears cover, in pixels from its bottom
    /// left. <see cref="SetRenderTarget"/> resets it to the whole target.</summary>
    void SetViewport(int x, int y, int width, int height);

    /// <summary>Clears the current target (within the viewport).</summary>
    void ClearTarget(bool clearDepth, bool clearColor, Color color);

    /// <summary>Compiles GLSL 330 source. Vertex inputs are vertexPosition, vertexTexCoord and vertexColor; the
    /// matrix is the uniform mvp; the main texture is the sampler _MainTex.</summary>
    IShaderProgram CreateProgram(string vertexSource, string fragmentSource);

    /// <summary>Draws a triangle list (three indices a triangle) into the current target.</summary>
    void DrawTriangles(ReadOnlySpan<DeviceVertex> vertices, ReadOnlySpan<int> indices, DrawState state);

    /// <summary>The pixels of a target (null: the framebuffer as drawn so far), top row first.</summary>
    PixelImage ReadPixels(IRenderTarget? target);
}
