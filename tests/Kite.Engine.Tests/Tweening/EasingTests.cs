/*
 * Checks Easing.Evaluate as a pure function of curve and progress, with no runtime or clock. One
 * test holds the end points for all curves, one pins chosen values, and one samples a range.
 */
using Kite.Engine.Tweening;

namespace Kite.Engine.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// Read from the enum, so a newly added curve is tested without editing a list.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // The ends are compared exactly, because a finished tween must land on its target and not
        // merely near it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Just inside the ends the curves are continuous with them.
        Assert.Equal(0f, Easing.Evaluate(ease, 1e-4f), 2);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f - 1e-4f), 2);
    }

    /// <summary>
    /// Out curves mirror In curves: OutBounce gives 0.765625 at 0.5, so InBounce gives 1 - 0.765625
    /// = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Known_points_of_the_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// Back and elastic curves don't belong here: InBack is -0.0877 at 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutSine)]
    public void Non_overshooting_curves_stay_within_zero_and_one(Ease ease)
    {
        for (var i = 0; i <= 100; i++)
        {
            var v = Easing.Evaluate(ease, i / 100f);
            Assert.InRange(v, 0f, 1f);
        }
    }
}
