using System.Numerics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Rendering;

/// <summary>
/// Immediate-mode drawing into the active render target (or the screen): matrices, then Begin, per-vertex colour
/// and texture coordinate, Vertex, End, drawn through the material of the last <see cref="Material.SetPass"/>.
/// </summary>
public static class GL
{
    /// <summary><c>Begin</c> mode: every three vertices make a triangle.</summary>
    public const int TRIANGLES = 4;
    /// <summary><c>Begin</c> mode: each vertex after the second makes a triangle with the two before it.</summary>
    public const int TRIANGLE_STRIP = 5;
    /// <summary><c>Begin</c> mode: every four vertices make a quad.</summary>
    public const int QUADS = 7;

    static ImmediateState State => RenderSystem.Current.Immediate;

    /// <summary>The matrix vertices are multiplied by before the projection.</summary>
    public static Matrix4x4 Modelview
    {
        get => State.Modelview;
        set => State.Modelview = value;
    }

    /// <summary>The projection matrix of the drawing.</summary>
    public static Matrix4x4 Projection => State.Projection;

    /// <summary>Saves the model-view and projection matrices.</summary>
    public static void PushMatrix() => State.Push();

    /// <summary>Puts back the matrices <c>PushMatrix</c> saved.</summary>
    public static void PopMatrix() => State.Pop();

    /// <summary>Resets the model-view matrix.</summary>
    public static void LoadIdentity() => State.Modelview = Matrix4x4.Identity;

    /// <summary>Multiplies the model-view matrix by <c>m</c>.</summary>
    public static void MultMatrix(Matrix4x4 m) => State.Modelview = m * State.Modelview;

    /// <summary>Sets the projection matrix.</summary>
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

    /// <summary>Starts a shape of that mode (<c>TRIANGLES</c>, <c>TRIANGLE_STRIP</c>, <c>QUADS</c>).</summary>
    public static void Begin(int mode) => State.Begin(mode);
    /// <summary>Ends the shape and draws it with the material set by <c>SetPass</c>.</summary>
    public static void End() => State.End();

    /// <summary>The colour of the vertices that follow.</summary>
    public static void Color(Color c) => State.Color = c;

    /// <summary>The texture coordinate of the vertices that follow.</summary>
    public static void TexCoord2(float x, float y) => State.TexCoord = new Vector2(x, y);
    /// <summary>The texture coordinate (x and y) of the vertices that follow.</summary>
    public static void TexCoord(Vector3 uv) => State.TexCoord = new Vector2(uv.X, uv.Y);

    /// <summary>Adds a vertex to the shape.</summary>
    public static void Vertex3(float x, float y, float z) => State.Vertex(new Vector3(x, y, z));
    /// <summary>Adds a vertex to the shape.</summary>
    public static void Vertex(Vector3 p) => State.Vertex(p);

    /// <summary>Clears the active target.</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f)
    {
        var system = RenderSystem.Current;
        system.Device.ClearTarget(clearDepth, clearColor, backgroundColor);
    }
}
