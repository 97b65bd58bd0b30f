using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Rendering;

/// <summary>Whole-texture draws: a texture into a rectangle under the current matrices, and blits between targets.</summary>
public static class RenderCommands
{
    static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];
    static readonly Material s_copy = new(Shader.Unlit) { Name = "Blit Copy" };

    /// <summary>Draws into that render texture from now on (nil for the screen).</summary>
    public static void SetRenderTarget(RenderTexture? target) => RenderSystem.Current.ActiveTarget = target;

    /// <summary>
    /// Draws the texture into the rectangle, in the coordinates of the current GL matrices, through the material
    /// (the sprite shader when none). The rectangle's y is its top edge, as under <see cref="GL.LoadPixelMatrix()"/>.
    /// </summary>
    public static void DrawTexture(Rect rect, Texture texture, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Span<DeviceVertex> v =
        [
            new(new(rect.X, rect.Y, 0), new(0, 1), Color.White),
            new(new(rect.X + rect.Width, rect.Y, 0), new(1, 1), Color.White),
            new(new(rect.X + rect.Width, rect.Y + rect.Height, 0), new(1, 0), Color.White),
            new(new(rect.X, rect.Y + rect.Height, 0), new(0, 0), Color.White),
        ];
        RenderSystem.Current.Immediate.Draw(v, QuadIndices, material, texture);
    }

    /// <summary>Copies the source over the whole destination (null: the screen) through the material, or
    /// unchanged without one. The active target is kept.</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var system = RenderSystem.Current;
        var immediate = system.Immediate;
        var previous = system.ActiveTarget;
        system.ActiveTarget = destination;
        immediate.Push();
        try
        {
            GL.LoadOrtho();
            Span<DeviceVertex> v =
            [
                new(new(0, 0, 0), new(0, 0), Color.White),
                new(new(1, 0, 0), new(1, 0), Color.White),
                new(new(1, 1, 0), new(1, 1), Color.White),
                new(new(0, 1, 0), new(0, 1), Color.White),
            ];
            immediate.Draw(v, QuadIndices, material ?? s_copy, source);
        }
        finally
        {
            immediate.Pop();
            system.ActiveTarget = previous;
        }
    }
}
