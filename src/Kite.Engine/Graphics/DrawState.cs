using System.Numerics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Graphics;

/// <summary>
/// Everything one <see cref="IGraphicsDevice.DrawTriangles"/> call needs besides its vertices.
/// <see cref="Matrix"/> takes vertex positions to clip space (row vectors: position × matrix, as System.Numerics).
/// </summary>
public sealed class DrawState
{
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>The main texture; none samples as white.</summary>
    public TextureBinding? MainTexture { get; set; }

    /// <summary>The built-in program's colour (_Color).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Fragments whose alpha is below this are dropped (the UI program).</summary>
    public float AlphaCutoff { get; set; }

    public BlendFactor SrcBlend { get; set; } = BlendFactor.SrcAlpha;
    public BlendFactor DstBlend { get; set; } = BlendFactor.OneMinusSrcAlpha;

    public BuiltInProgram BuiltIn { get; set; } = BuiltInProgram.Sprite;

    /// <summary>Test against the target's depth (nearer or equal passes) and write it. Off for sprites, which
    /// are drawn in sorted order; on for meshes, which may hide parts of themselves.</summary>
    public bool DepthTest { get; set; }

    /// <summary>A compiled program to run instead of the built-in one, with its uniforms.</summary>
    public IShaderProgram? Program { get; set; }

    public List<ShaderUniform> Uniforms { get; } = [];

    public void Reset()
    {
        Matrix = Matrix4x4.Identity;
        MainTexture = null;
        Tint = Color.White;
        AlphaCutoff = 0;
        SrcBlend = BlendFactor.SrcAlpha;
        DstBlend = BlendFactor.OneMinusSrcAlpha;
        BuiltIn = BuiltInProgram.Sprite;
        DepthTest = false;
        Program = null;
        Uniforms.Clear();
    }
}
