namespace Kite.Engine.Graphics;

/// <summary>The shaders every device runs without source: both devices compute them the same way.</summary>
public enum BuiltInProgram
{
    /// <summary>Texture × vertex colour × _Color.</summary>
    Sprite,
    /// <summary>Texture × vertex colour × _Color, alpha-tested against _Cutoff.</summary>
    UI,
    /// <summary>Texture × _Color; the vertex colour is ignored.</summary>
    Unlit,
}
