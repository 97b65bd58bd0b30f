using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Runtime;
using Kite.Engine.Tweening;
using Kite.Engine.UI;

namespace Kite.Engine.Tests.Tweening;

public sealed class UiTweenTests : IDisposable
{
    readonly EngineRuntime _runtime;

    public UiTweenTests()
    {
        _runtime = new EngineRuntime(new EngineOptions { Clock = new FixedStepClock(0.125) });
        _runtime.Step();
    }

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Loading_bar_fades_in_then_fills_and_a_new_fill_replaces_the_old()
    {
        // The launch screen: the bar group fades to 1 over 0.25 s; the bar creeps to 0.2 over 10 s; a
        // progress report kills that creep and fills to the reported amount over 0.15 s.
        var group = new GameObject("bar", typeof(CanvasGroup)).GetComponent<CanvasGroup>()!;
        group.Alpha = 0;
        var bar = new GameObject("fill", typeof(Image)).GetComponent<Image>()!;
        bar.FillAmount = 0;
        group.FadeTo(1f, 0.25f);
        bar.FillTo(0.2f, 10f).SetEase(Ease.Linear);
        _runtime.Run(2);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0.005f, bar.FillAmount, 4);

        Assert.Equal(1, Tweens.Kill(bar));
        bar.FillTo(0.3f, 0.15f);
        _runtime.Run(2);
        Assert.Equal(0.3f, bar.FillAmount, 4);
        Assert.False(Tweens.IsTweening(bar));
    }

    [Fact]
    public void Block_image_fades_out_after_a_delay_and_then_calls_back()
    {
        // The loading overlay: the block fades to 0 over 0.3 s after 0.1 s; the script starts on completion.
        var block = new GameObject("Block", typeof(Image)).GetComponent<Image>()!;
        block.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var doneAt = -1f;
        var start = Time.TimeSinceStart;
        block.FadeTo(0f, 0.3f).SetDelay(0.1f).OnComplete(() => doneAt = Time.TimeSinceStart - start);
        _runtime.Run(3);
        Assert.True(block.Color.A > 0f);
        Assert.Equal(-1f, doneAt);
        _runtime.Run(1);
        Assert.Equal(0.5f, doneAt); // frames of 1/8 s: the first frame at or past 0.4 s
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), block.Color);
    }

    [Fact]
    public void An_anchored_move_slides_the_element_and_stops_with_it()
    {
        var go = new GameObject("label");
        var rect = go.AddComponent<RectTransform>();
        rect.AnchoredPosition = new System.Numerics.Vector2(0, 10);
        var move = rect.AnchorPosTo(new System.Numerics.Vector2(398, 10), 0.5f).SetEase(Ease.Linear);
        _runtime.Run(2);
        Assert.Equal(new System.Numerics.Vector2(199, 10), rect.AnchoredPosition);
        EngineObject.Destroy(go);
        _runtime.Run(3);
        Assert.False(move.IsActive);
        Assert.False(move.IsComplete);
    }
}
