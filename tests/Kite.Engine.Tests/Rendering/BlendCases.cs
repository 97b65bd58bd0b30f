using Kite.Engine.Mathematics;

namespace Kite.Engine.Tests.Rendering;

/// <summary>
/// A source colour (1, 0.6, 0.2, 0.6) drawn over a target cleared to (0.2, 0.4, 0.6, 0.8), for factor pairs by
/// number; the expected colours are worked out by hand (colour and alpha use the same factors).
/// </summary>
public static class BlendCases
{
    public static readonly Color Source = new(1f, 0.6f, 0.2f, 0.6f);
    public static readonly Color Destination = new(0.2f, 0.4f, 0.6f, 0.8f);

    public static TheoryData<int, int, float, float, float, float> All => new()
    {
        { 5, 10, 0.68f, 0.52f, 0.36f, 0.68f },  // pen painting: source over
        { 0, 10, 0.08f, 0.16f, 0.24f, 0.32f },  // eraser: the pen's alpha removes cover
        { 5, 1, 0.80f, 0.76f, 0.72f, 1.00f },   // scribble painting: additive by alpha
        { 5, 5, 0.72f, 0.60f, 0.48f, 0.84f },   // plain painting mode
        { 1, 0, 1.00f, 0.60f, 0.20f, 0.60f },   // overlay copy
        { 1, 1, 1.00f, 1.00f, 0.80f, 1.00f },   // additive, clamped
        { 2, 0, 0.20f, 0.24f, 0.12f, 0.48f },   // multiply
        { 1, 10, 1.00f, 0.76f, 0.44f, 0.92f },  // premultiplied over
        { 4, 1, 1.00f, 0.76f, 0.68f, 0.92f },   // screen
        { 7, 8, 0.84f, 0.56f, 0.28f, 0.64f },   // by destination alpha
        { 3, 6, 1.00f, 0.52f, 0.52f, 0.68f },   // by source colour
        { 9, 1, 0.40f, 0.52f, 0.64f, 1.00f },   // alpha saturate (alpha factor is one)
    };

    public static void AssertClose(Color expected, Color actual, float tolerance = 2.5f / 255f)
    {
        var ok = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                 MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
