using System.Numerics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Rendering;

/// <summary>
/// Immediate-mode drawing into the active render target (or the screen): matrices, then Begin, per-vertex colour
/// and texture coordinate, Vertex, End, drawn through the material of the last <see cref="Material.SetPass"/>.
/// </summary>
public static class GL
{
    public const int TRIANGLES = 4;
    public const int TRIANGLE_STRIP = 5;
    public const int QUADS = 7;

    static ImmediateState State => RenderSystem.Current.Immediate;

    public static Matrix4x4 Modelview
    {
        get => State.Modelview;
        set => State.Modelview = value;
    }

    public static Matrix4x4 Projection => State.Projection;

    /// <summary>Saves the model-view and projection matrices.</summary>
    public static void PushMatrix() => State.Push();

    public static void PopMatrix() => State.Pop();

    public static void LoadIdentity() => State.Modelview = Matrix4x4.Identity;

    public static void MultMatrix(Matrix4x4 m) => State.Modelview = m * State.Modelview;

    public static void LoadProjectionMatrix(Matrix4x4 m) => State.Projection = m;

    /// <summary>Pixels of the active target: origin at the top left, y down, spanning its width and height.</summary>
    public static void LoadPixelMatrix()
    {
        var system = RenderSystem.Current;
        LoadPixelMatrix(0, system.TargetWidth, system.TargetHeight, 0);
    }

    /// <summary>Maps x from left to right and y from bottom to top across the target.</summary>
    public static void LoadPixelMatrix(float left, float right, float bottom, float top)
    {
        State.Modelview = Matrix4x4.Identity;
        State.Projection = ImmediateState.Ortho(left, right, bottom, top);
    }

    /// <summary>0..1 across the target, origin at the bottom left.</summary>
    public static void LoadOrtho()
    {
        State.Modelview = Matrix4x4.Identity;
        State.Projection = ImmediateState.Ortho(0, 1, 0, 1);
    }

    public static void Begin(int mode) => State.Begin(mode);
    public static void End() => State.End();

    public static void Color(Color c) => State.Color = c;

    public static void TexCoord2(float x, float y) => State.TexCoord = new Vector2(x, y);
    public static void TexCoord(Vector3 uv) => State.TexCoord = new Vector2(uv.X, uv.Y);

    public static void Vertex3(float x, float y, float z) => State.Vertex(new Vector3(x, y, z));
    public static void Vertex(Vector3 p) => State.Vertex(p);

    /// <summary>Clears the active target.</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f)
    {
        var system = RenderSystem.Current;
        system.Device.ClearTarget(clearDepth, clearColor, backgroundColor);
    }
}
