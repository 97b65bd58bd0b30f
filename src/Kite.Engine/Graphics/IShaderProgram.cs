namespace Kite.Engine.Graphics;

/// <summary>A compiled shader program on a device.</summary>
public interface IShaderProgram : IDisposable
{
    /// <summary>False on a device that cannot run it (the headless device draws such programs as the sprite shader).</summary>
    bool IsSupported { get; }
}
