/*
 * Checks when a single tween starts, moves and ends, and what ends it early. A fixed clock makes
 * each frame 0.125 s, so a 1 s tween takes 8 frames and expected values can be worked out by hand.
 * The constructor spends the first frame, and each test then creates its tweens, runs frames and
 * reads the value the setter wrote. Linear easing is set where a value is checked part of the way.
 * Log capture covers the cases where a tween ends because its object is gone or its setter throws.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;
using Kite.Engine.Tweening;

namespace Kite.Engine.Tests.Tweening;

public sealed class TweenTimingTests : IDisposable
{
    // 1/8 s frames are exact in binary, so frame counts come out exact.
    readonly FixedStepClock _clock = new(0.125);
    readonly EngineRuntime _runtime;

    public TweenTimingTests()
    {
        _runtime = new EngineRuntime(new EngineOptions { Clock = _clock });
        _runtime.Step(); // the first frame has no delta
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// The delay takes 4 frames and the move 8, so frame 5 is one eighth of the way (1.25) and
    /// frame 12 is the end.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]   // in the delay
    [InlineData(4, 0f)]   // delay just over
    [InlineData(5, 1.25f)]
    [InlineData(8, 5f)]
    [InlineData(11, 8.75f)]
    [InlineData(12, 10f)] // complete
    [InlineData(20, 10f)]
    public void Linear_tween_waits_its_delay_then_moves_frame_by_frame(int frames, float expected)
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        _runtime.Run(frames);
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void Completion_runs_once_on_the_frame_the_end_is_reached()
    {
        var value = 0f;
        var completedAt = new List<int>();
        var tween = Tweens.To(() => value, v => value = v, 1f, 0.5f).SetDelay(0.25f)
            .OnComplete(() => completedAt.Add(Time.FrameCount));
        var created = Time.FrameCount;
        _runtime.Run(10);
        // 0.25 s delay + 0.5 s play = 6 frames of 1/8 s, counted from the frame after creation.
        Assert.Equal([created + 6], completedAt);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        // A finished tween leaves the system by itself, yet still reports that it completed.
        Assert.Equal(0, TweenSystem.For(_runtime).ActiveCount);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends()
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        _runtime.Run(2);
        value = 6f; // changed during the delay: the tween starts from here
        // Two frames finish the delay and four play half of the tween: 6 + (10 - 6) * 0.5 = 8. A
        // start value read at creation would have given 5.
        _runtime.Run(2 + 4);
        Assert.Equal(8f, value, 4);
    }

    [Theory]
    [InlineData(false, 8, 0.5f)]  // scaled at half speed: 1 s of tween needs 2 s of frames
    [InlineData(false, 16, 1f)]
    [InlineData(true, 8, 1f)]     // unscaled ignores the time scale
    public void Time_scale_slows_scaled_tweens_only(bool unscaled, int frames, float expected)
    {
        // Each 0.125 s frame now counts as 0.0625 s for scaled tweens, so 8 frames advance them by
        // 0.5 s.
        Time.TimeScale = 0.5f;
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled);
        _runtime.Run(frames);
        Assert.Equal(expected, value, 4);
    }

    /// <summary>
    /// The kill callback runs in both cases, but the completion callback and the jump to the end
    /// value come only with complete.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0, 1)]
    [InlineData(true, 1f, 1, 1)]
    public void Kill_with_or_without_complete(bool complete, float expectedValue, int completions, int kills)
    {
        var value = 0f;
        int done = 0, killed = 0;
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => done++).OnKill(() => killed++);
        // Half of the tween, so a plain kill leaves 0.5.
        _runtime.Run(4);
        tween.Kill(complete);
        tween.Kill(complete); // a second kill changes nothing
        _runtime.Run(10);
        Assert.Equal(expectedValue, value, 4);
        Assert.Equal(completions, done);
        Assert.Equal(kills, killed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.MoveTo(new Vector3(8, 0, 0), 1f).SetEase(Ease.Linear);
        b.MoveTo(new Vector3(8, 0, 0), 1f).SetEase(Ease.Linear);
        _runtime.Run(4);
        // The result is the number of tweens killed. The transform itself is the target, so
        // nothing had to be set by hand.
        Assert.Equal(1, a.KillTweens(complete: true));
        _runtime.Run(2);
        Assert.Equal(new Vector3(8, 0, 0), a.Position);
        // Six frames in all, 6/8 of the way to 8: the other tween was not disturbed.
        Assert.Equal(6f, b.Position.X, 4);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
    }

    /// <summary>
    /// One loop is 4 frames, so frame 5 is a quarter into the second: 0.25 on a restart, 1 - 0.25 =
    /// 0.75 on the way back.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1, 0.25f)]
    [InlineData(LoopType.Yoyo, 1, 0.25f)]
    [InlineData(LoopType.Restart, 5, 0.25f)]  // a quarter into the second loop
    [InlineData(LoopType.Yoyo, 5, 0.75f)]     // coming back
    [InlineData(LoopType.Restart, 8, 1f)]
    [InlineData(LoopType.Yoyo, 8, 0f)]        // two yoyo loops end where they began
    public void Loops_restart_or_come_back(LoopType type, int frames, float expected)
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, type);
        _runtime.Run(frames);
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void Tween_of_a_destroyed_object_stops_quietly()
    {
        var go = new GameObject("mover");
        var tween = go.Transform.MoveLocalTo(new Vector3(1, 2, 3), 1f);
        _runtime.Run(2);
        // Captured before the object is destroyed, so that anything logged while the tween is
        // dropped would be seen.
        using var log = Log.Capture();
        EngineObject.Destroy(go);
        _runtime.Run(12);
        Assert.False(tween.IsActive);
        // Losing its object ends a tween without counting as completion.
        Assert.False(tween.IsComplete);
        // "Tween of" opens the error logged for a tween that throws, as the next test shows.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Tween of", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_setter_drops_that_tween_and_the_others_go_on()
    {
        var good = 0f;
        using var log = Log.Capture();
        // The target's text appears in the error, which tells a reader of the log which tween
        // failed. This tween is created before the good one, so its exception must not stop the
        // rest of the frame.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f).SetTarget("bad-target");
        Tweens.To(() => good, v => good = v, 1f, 0.5f);
        _runtime.Run(8);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, good);
        Assert.True(log.Contains(LogLevel.Error, "Tween of bad-target"));
    }

    [Fact]
    public void Position_tween_reaches_the_world_point_under_a_moved_parent()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var child = new GameObject("child").Transform;
        // The child keeps its local position of zero and so begins at the parent's place, (10, 0,
        // 0) in the world.
        child.SetParent(parent, worldPositionStays: false);
        child.MoveTo(new Vector3(20, 5, 0), 0.5f);
        _runtime.Run(4);
        Assert.Equal(new Vector3(20, 5, 0), child.Position);
        // The tween aims at a world point, so the local position is what remains after the
        // parent's offset: 20 - 10 = 10.
        Assert.Equal(new Vector3(10, 5, 0), child.LocalPosition);
    }

    [Fact]
    public void Fade_and_fill_stay_within_zero_and_one_on_overshooting_curves()
    {
        float alpha = 1f, fill = 0f, minAlpha = 1f, maxFill = 0f;
        var owner = new object();
        // The extremes are recorded in the setters because an overshoot shows only on the way. At
        // half time OutBack gives 1.0877, which would take a fade from 1 to 0 down to -0.0877 if
        // it were not limited.
        Tweens.Fade(owner, () => alpha, a => { alpha = a; minAlpha = Math.Min(minAlpha, a); }, 0f, 1f).SetEase(Ease.OutBack);
        // OutElastic gives 1.015625 at half time, above a full fill.
        Tweens.Fill(owner, () => fill, f => { fill = f; maxFill = Math.Max(maxFill, f); }, 1f, 1f).SetEase(Ease.OutElastic);
        _runtime.Run(9);
        Assert.Equal(0f, alpha);
        Assert.Equal(1f, fill);
        Assert.True(minAlpha >= 0f);
        Assert.True(maxFill <= 1f);
        // Both tweens ended within 8 frames, so no tween is left under this owner to kill.
        Assert.Equal(0, Tweens.Kill(owner));
    }
}
