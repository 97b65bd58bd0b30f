using System.Numerics;

namespace Kite.Engine.Graphics;

/// <summary>A named value for a shader program: a float, a four-component vector (colours too) or a texture.</summary>
public readonly record struct ShaderUniform(string Name, ShaderUniformKind Kind, Vector4 Value, TextureBinding? Texture)
{
    public static ShaderUniform Float(string name, float value) => new(name, ShaderUniformKind.Float, new Vector4(value, 0, 0, 0), null);
    public static ShaderUniform Vector(string name, Vector4 value) => new(name, ShaderUniformKind.Vector, value, null);
    public static ShaderUniform Sampler(string name, TextureBinding texture) => new(name, ShaderUniformKind.Texture, default, texture);
}

public enum ShaderUniformKind { Float, Vector, Texture }
