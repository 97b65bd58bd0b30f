/*
 * Checks how a sequence places tweens, gaps and callbacks on one timeline and plays them. Each
 * test gets its own runtime with a fixed step of 0.125 s, so a number of frames stands for an
 * exact time: four frames are 0.5 s. Tests build a sequence, run frames, and compare either the
 * values written by the setters or a log of events. The runtime advances the sequence, and the
 * sequence in turn advances the tweens placed in it.
 */
using Kite.Engine.Runtime;
using Kite.Engine.Tweening;

namespace Kite.Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    readonly EngineRuntime _runtime;

    public SequenceTests()
    {
        _runtime = new EngineRuntime(new EngineOptions { Clock = new FixedStepClock(0.125) });
        // Uses up the first frame, which has no delta, so that each frame a test runs counts for
        // 0.125 s.
        _runtime.Step();
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Makes a tween from 0 to 1 that logs its start and its end under the given name. Each call
    /// captures its own value, so the tweens don't disturb each other.
    /// </summary>
    static Tweener<float> Value(List<string> log, string name, float duration)
    {
        var v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, duration);
        t.OnStart(() => log.Add(name + " start")).OnComplete(() => log.Add(name + " done"));
        return t;
    }

    [Fact]
    public void Events_happen_in_timeline_order_even_when_one_frame_passes_over_several()
    {
        var log = new List<string>();
        // Timeline: A 0 to 0.1, the inserted callback at 0.05, the appended callback at 0.1, B 0.1
        // to 0.3. Join starts C together with B, so it spans 0.1 to 0.2 and adds nothing to the
        // length of 0.3.
        var seq = Tweens.Sequence()
            .Append(Value(log, "A", 0.1f))
            .AppendCallback(() => log.Add("callback"))
            .Append(Value(log, "B", 0.2f))
            .Join(Value(log, "C", 0.1f))
            .InsertCallback(0.05f, () => log.Add("inserted"));
        seq.OnComplete(() => log.Add("sequence done"));
        Assert.Equal(0.3f, seq.Duration, 5);

        _runtime.Run(1); // 0.125 s: A, the inserted callback, the appended callback, B and C all begin
        Assert.Equal(["A start", "inserted", "A done", "callback", "B start", "C start"], log);
        // Time reaches 0.375, past the end. C ends at 0.2 and B at 0.3, so C is logged first
        // although it was added later.
        _runtime.Run(2);
        Assert.Equal(["A start", "inserted", "A done", "callback", "B start", "C start", "C done", "B done", "sequence done"], log);
        Assert.False(seq.IsActive);
    }

    [Theory]
    [InlineData(1, 0.5f, 0f, 0f)]
    [InlineData(2, 1f, 0f, 0f)]
    [InlineData(4, 1f, 0f, 0f)]     // an interval of 0.25 s, then B
    [InlineData(5, 1f, 0.5f, 0f)]
    [InlineData(6, 1f, 1f, 0.5f)]   // inserted at 0.5 s with a delay of 0.125 s
    [InlineData(7, 1f, 1f, 1f)]
    public void Append_interval_and_insert_place_tweens_on_the_timeline(int frames, float a, float b, float c)
    {
        float va = 0, vb = 0, vc = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => va, x => va = x, 1f, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .Append(Tweens.To(() => vb, x => vb = x, 1f, 0.25f).SetEase(Ease.Linear))
            .Insert(0.5f, Tweens.To(() => vc, x => vc = x, 1f, 0.25f).SetEase(Ease.Linear).SetDelay(0.125f));
        _runtime.Run(frames);
        Assert.Equal((a, b, c), (va, vb, vc));
    }

    [Theory]
    [InlineData(false, "A start|A done|B start", 0)]
    [InlineData(true, "A start|A done|B start|B done", 1)]
    public void Killing_a_sequence_with_complete_plays_the_rest_at_once(bool complete, string expected, int doneCount)
    {
        var log = new List<string>();
        var done = 0;
        var seq = Tweens.Sequence().Append(Value(log, "A", 0.125f)).Append(Value(log, "B", 1f));
        seq.OnComplete(() => done++);
        // Time is exactly 0.125: A has ended and B has begun, with 1 s still to play.
        _runtime.Run(1);
        seq.Kill(complete);
        // Long enough for B to finish if the kill had not taken hold.
        _runtime.Run(10);
        Assert.Equal(expected.Split('|'), log);
        Assert.Equal(doneCount, done);
    }

    [Fact]
    public void A_looping_sequence_restarts_its_tweens_and_callbacks()
    {
        var calls = 0;
        var v = 0f;
        Tweens.Sequence()
            .Append(Tweens.To(() => v, x => v = x, 1f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        _runtime.Run(3); // 0.375 s: second loop, half way
        Assert.Equal(1, calls);
        // The second loop is 0.125 s into a 0.25 s tween. The value can only be 0.5 if the loop
        // starts again from 0 and not from the 1 it had reached.
        Assert.Equal(0.5f, v, 4);
        // Three loops take 0.75 s, or 6 frames. The frames beyond that show that no fourth loop
        // runs.
        _runtime.Run(10);
        Assert.Equal(3, calls);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void A_tween_placed_in_a_sequence_is_driven_by_it_alone()
    {
        var v = 0f;
        var inner = Tweens.To(() => v, x => v = x, 1f, 0.25f).SetEase(Ease.Linear);
        var seq = Tweens.Sequence().AppendInterval(0.25f).Append(inner);
        seq.Pause();
        // Four frames are 0.5 s, twice what the tween would need if the runtime also advanced it
        // directly.
        _runtime.Run(4);
        Assert.Equal(0f, v); // the paused sequence holds its tween back
        seq.Play();
        // 0.375 s less the interval of 0.25 s leaves 0.125 s, half of the tween.
        _runtime.Run(3);
        Assert.Equal(0.5f, v, 4);
    }

    [Fact]
    public void Misplaced_tweens_are_refused()
    {
        var v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f);
        var first = Tweens.Sequence().Append(t);
        // A tween belongs to one sequence at most, and the next line shows that a sequence can't
        // hold itself.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(t));
        Assert.Throws<InvalidOperationException>(() => first.Append(first));
        Assert.Throws<InvalidOperationException>(() =>
            first.Append(Tweens.To(() => v, x => v = x, 1f, 1f).SetLoops(-1)));

        var started = Tweens.To(() => v, x => v = x, 1f, 1f);
        // Once the runtime has begun advancing a tween by itself, it can no longer be put in a
        // sequence.
        _runtime.Run(2);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(started));
    }

    [Fact]
    public void Delayed_call_runs_after_its_delay()
    {
        var at = -1;
        var created = Time.FrameCount;
        Tweens.DelayedCall(0.5f, () => at = Time.FrameCount);
        _runtime.Run(10);
        // 0.5 s at 0.125 s a frame is 4 frames, counted from the one after creation.
        Assert.Equal(created + 4, at);
    }
}
