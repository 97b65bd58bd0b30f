namespace Kite.Engine.Graphics;

/// <summary>The depth buffer sizes a render target may ask for.</summary>
internal static class DepthBits
{
    /// <summary>The bits given, when they are 0 (no depth buffer), 16, 24 or 32.</summary>
    public static int Checked(int bits, string name) => bits is 0 or 16 or 24 or 32
        ? bits
        : throw new ArgumentOutOfRangeException(name, $"Depth bits are 0, 16, 24 or 32, not {bits}.");
}
