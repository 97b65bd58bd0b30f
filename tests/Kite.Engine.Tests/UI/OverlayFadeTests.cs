/*
 * Checks fades and fills on interface elements over frames of 0.1 s, so frame counts translate
 * directly into tween time.
 */
using Kite.Engine.Core;
using Kite.Engine.Tweening;
using Kite.Engine.UI;

namespace Kite.Engine.Tests.UI;

public sealed class OverlayFadeTests : IDisposable
{
    readonly EngineFixture _f = new();   // 0.1 s frames

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Delayed_fade_reaches_zero_then_its_completion_takes_the_block_out_of_ray_casts()
    {
        var canvas = UiBuilder.Canvas();
        var block = UiBuilder.Box<Image>(canvas, "Block", 0, 0, 720, 1280);
        // Delay and fade end at 0.1 + 0.3 = 0.4 s. Three frames (0.3 s) land inside the fade, with
        // the callback still to come; seven frames (0.7 s) are well past it.
        block.FadeTo(0, 0.3f).SetDelay(0.1f).OnComplete(() => block.RaycastTarget = false);

        _f.Frames(3);
        Assert.True(block.Color.A is > 0 and < 1, $"alpha {block.Color.A}");
        Assert.True(block.RaycastTarget);

        _f.Frames(4);
        Assert.Equal(0, block.Color.A);
        Assert.False(block.RaycastTarget);
    }

    [Fact]
    public void Fill_and_group_tweens_end_on_their_values_and_stop_with_their_element()
    {
        var canvas = UiBuilder.Canvas();
        var bar = UiBuilder.Box<Image>(canvas, "bar", 0, 0, 398, 20);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0;
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        // The target lies above the allowed range, yet the amount must end at 1, the upper limit
        // of a fill.
        bar.FillTo(1.5f, 0.2f);
        group.FadeTo(1, 0.25f);
        var gone = UiBuilder.Box<Image>(canvas, "gone", 0, 0, 10, 10);
        gone.FadeTo(0, 1f);

        _f.Frames(3);
        // At 0.3 s the 1 s fade is still under way, so its element disappears in the middle of it.
        EngineObject.Destroy(gone.GameObject);
        _f.Frames(10);

        Assert.Equal(1, bar.FillAmount);
        Assert.Equal(1, group.Alpha);
        Assert.False(Tweens.IsTweening(gone));
    }
}
