/*
 * Checks that the set of running tweens stays consistent when a callback changes it in the middle
 * of a frame. Each test has its own runtime with 0.125 s steps, and its first step is spent in the
 * constructor. Callbacks refer to tweens through captured variables that are assigned before any
 * frame runs.
 */
using Kite.Engine.Runtime;
using Kite.Engine.Tweening;

namespace Kite.Engine.Tests.Tweening;

/// <summary>Callbacks that kill, complete or create tweens while the tweens are being advanced.</summary>
public sealed class TweenCallbackEdgeTests : IDisposable
{
    readonly EngineRuntime _runtime;

    public TweenCallbackEdgeTests()
    {
        _runtime = new EngineRuntime(new EngineOptions { Clock = new FixedStepClock(0.125) });
        _runtime.Step();
    }

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void A_tween_killed_from_its_own_update_stops_there()
    {
        var v = 0f;
        var updates = 0;
        var completed = false;
        // Declared before the tween is built because its own callback captures it.
        Tween? t = null;
        t = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => { if (++updates == 2) t!.Kill(); })
            .OnComplete(() => completed = true);
        _runtime.Run(10);
        Assert.Equal(2, updates);
        // Two frames of 0.125 s on a 1 s linear tween give 0.25, so the value written before the
        // kill stays.
        Assert.Equal(0.25f, v, 4);
        Assert.False(completed);
    }

    [Fact]
    public void A_completion_callback_may_start_the_next_tween_which_starts_counting_next_frame()
    {
        float a = 0, b = 0;
        Tweens.To(() => a, x => a = x, 1f, 0.25f)
            .OnComplete(() => Tweens.To(() => b, x => b = x, 1f, 0.25f).SetEase(Ease.Linear));
        _runtime.Run(2);
        // The second tween is created during frame 2 but doesn't move in it. Frame 3 then gives it
        // 0.125 of 0.25 s, which is 0.5.
        Assert.Equal((1f, 0f), (a, b));
        _runtime.Run(1);
        Assert.Equal(0.5f, b, 4);
    }

    [Fact]
    public void A_callback_that_kills_another_tween_of_the_same_frame_keeps_it_from_moving()
    {
        float a = 0, b = 0;
        Tween? second = null;
        // This tween ends on the first frame. It was created first and is advanced first, so the
        // kill comes before the other tween's first move.
        Tweens.To(() => a, x => a = x, 1f, 0.125f).OnComplete(() => second!.Kill());
        second = Tweens.To(() => b, x => b = x, 1f, 1f);
        _runtime.Run(4);
        Assert.Equal(1f, a);
        Assert.Equal(0f, b);
    }

    [Fact]
    public void A_sequence_killed_by_its_own_callback_plays_nothing_after_it()
    {
        var log = new List<string>();
        Sequence? seq = null;
        // All three callbacks sit at time 0, so one frame would run them all if the kill did not
        // cut in between.
        seq = Tweens.Sequence()
            .AppendCallback(() => log.Add("first"))
            .AppendCallback(() => { log.Add("kill"); seq!.Kill(); })
            .AppendCallback(() => log.Add("never"));
        seq.OnComplete(() => log.Add("complete"));
        _runtime.Run(3);
        Assert.Equal(["first", "kill"], log);
    }

    [Fact]
    public void Kill_all_with_complete_from_a_callback_finishes_everything_once()
    {
        float a = 0, b = 0;
        int doneA = 0, doneB = 0;
        // Fires on the first frame, when both tweens are far from their ends. The tween whose
        // update is running is among those completed, yet its completion must still be counted
        // once.
        Tweens.To(() => a, x => a = x, 1f, 1f).OnUpdate(() => Tweens.KillAll(complete: true)).OnComplete(() => doneA++);
        Tweens.To(() => b, x => b = x, 1f, 1f).OnComplete(() => doneB++);
        _runtime.Run(5);
        Assert.Equal((1f, 1f, 1, 1), (a, b, doneA, doneB));
        Assert.Equal(0, TweenSystem.For(_runtime).ActiveCount);
    }
}
