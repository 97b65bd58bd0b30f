/*
 * Checks which events AnimationPlayer.Advance returns, in what order and with which loop number,
 * when the same animation time is cut into different steps. Run plays an animation through a list
 * of steps and flattens the events to text, which the tests compare with hand-written lists. The
 * other tests drive a player directly to cover jumps in time, crossfades and the caps on how much
 * one Advance may tell.
 */
using Kite.Engine.Bones2D;

namespace Kite.Engine.Tests.Bones2D;

/// <summary>Events come in time order, each once, however the time is cut into steps and however fast it runs.</summary>
public sealed class EventTests
{
    /// <summary>
    /// Each event becomes "type:name:loop", with loops counted from 0. timeScale is set on the
    /// player and stateScale on the state Play returns; the two multiply, so a step of dt plays dt
    /// * timeScale * stateScale. A playTimes of 0 loops without end.
    /// </summary>
    static List<string> Run(string animation, int playTimes, float timeScale, float stateScale, params float[] steps)
    {
        var data = TestArmature.Read().Find("Tester")!;
        var player = new AnimationPlayer(data) { TimeScale = timeScale };
        player.Play(animation, playTimes)!.TimeScale = stateScale;
        var seen = new List<string>();
        foreach (var dt in steps)
            foreach (var e in player.Advance(dt))
                seen.Add($"{e.Type}:{e.Name}:{e.Loop}");
        return seen;
    }

    static float[] Repeat(float dt, int n) => Enumerable.Repeat(dt, n).ToArray();

    // "move" loops every second with "step" at 0.3 s and the sound "tap" at 0.7 s.
    static readonly List<string> TwoAndAHalfLoops =
    [
        "start:move:0",
        "frameEvent:step:0", "soundEvent:tap:0", "loopComplete:move:0",
        "frameEvent:step:1", "soundEvent:tap:1", "loopComplete:move:1",
        "frameEvent:step:2",
    ];

    /// <summary>
    /// Each case plays 2.5 s of animation: ten steps of 2.5 / 30 at speed 3, or twenty of 0.5 at
    /// speed 0.25. The steps of 0.3, 0.4 and 0.3 end right on "step", "tap" and the loop's end,
    /// where an event could be told twice or lost.
    /// </summary>
    public static TheoryData<string, float, float, float[]> SameTimeCases => new()
    {
        { "a frame a sixtieth", 1, 1, Repeat(2.5f / 150, 150) },
        { "low frame rate", 1, 1, Repeat(0.5f, 5) },
        { "one long step", 1, 1, [2.5f] },
        { "steps ending on the events", 1, 1, [0.3f, 0.4f, 0.3f, 0.3f, 0.4f, 0.3f, 0.5f] },
        { "armature three times as fast", 3, 1, Repeat(2.5f / 30, 10) },
        { "animation a quarter as fast", 1, 0.25f, Repeat(0.5f, 20) },
        { "paused steps between", 1, 1, [0f, 1.25f, 0f, 0f, 1.25f] },
    };

    [Theory]
    [MemberData(nameof(SameTimeCases))]
    public void Events_over_the_same_played_time_are_the_same_whatever_the_steps(string why, float timeScale, float stateScale, float[] steps)
    {
        Assert.True(Run("move", 0, timeScale, stateScale, steps).SequenceEqual(TwoAndAHalfLoops), why);
    }

    [Fact]
    public void Finite_plays_complete_once_and_tell_nothing_after()
    {
        // Two plays last 2 s, so the second step runs past the end and the last two must add
        // nothing. The final loop ends with "complete" in place of "loopComplete".
        var seen = Run("move", 2, 1, 1, 0.5f, 3f, 1f, 1f);
        Assert.Equal(
        [
            "start:move:0", "frameEvent:step:0", "soundEvent:tap:0", "loopComplete:move:0",
            "frameEvent:step:1", "soundEvent:tap:1", "complete:move:1",
        ], seen);
    }

    [Fact]
    public void Going_to_the_very_end_still_completes_once()
    {
        var data = TestArmature.Read().Find("Tester")!;
        var player = new AnimationPlayer(data);
        // 5 s lies beyond the 2 s that two plays last, so the jump lands on the end of loop 1. The
        // events jumped over are not told, and the time stays at 1 s, the end of the loop, rather
        // than wrapping to 0.
        player.GotoAndPlay("move", 5f, playTimes: 2);
        Assert.Equal(["start:0", "complete:1"], player.Advance(0.1f).Select(e => $"{e.Type}:{e.Loop}"));
        Assert.Empty(player.Advance(0.1f));
        Assert.Equal(1f, player.Current!.CurrentTime, 5);
    }

    [Fact]
    public void A_step_across_thousands_of_loops_ends_and_keeps_the_newest_in_order()
    {
        // A float still holds 1000000.5 exactly. The step therefore ends halfway through loop
        // 1000000, after its "step" at 0.3 s and before its "tap" at 0.7 s, which makes that
        // "step" the last event.
        var seen = Run("move", 0, 1, 1, 1e6f + 0.5f);
        Assert.Equal("start:move:0", seen[0]);
        // The bound is the start event, the two caps and a slack of two.
        Assert.True(seen.Count <= 1 + AnimationState.MaxLoopsPerAdvance + AnimationState.MaxEventsPerAdvance + 2, $"{seen.Count} told");
        Assert.Equal("frameEvent:step:1000000", seen[^1]);
    }

    [Fact]
    public void An_animation_of_very_many_events_on_a_short_loop_tells_a_bounded_number_in_order()
    {
        // 50,000 events at the start of a loop one frame (0.1 s) long, stepped a whole second.
        var frames = string.Join(",", Enumerable.Repeat("{\"duration\":0,\"event\":\"e\"}", 50_000)) + ",{\"duration\":1}";
        var json = "{\"version\":\"5.5\",\"frameRate\":10,\"armature\":[{\"name\":\"a\",\"bone\":[{\"name\":\"r\"}]," +
                   "\"animation\":[{\"name\":\"busy\",\"duration\":1,\"playTimes\":0,\"frame\":[" + frames + "]}]}]}";
        var player = new AnimationPlayer(TestArmature.Read(json).Find("a")!);
        player.Play("busy");
        // The filter leaves out the start and loop events, so the count below is of frame events
        // alone.
        var told = player.Advance(1f).Where(e => e.Type == AnimEvent.FRAME_EVENT).ToList();
        Assert.Equal(AnimationState.MaxEventsPerAdvance, told.Count);
        // The newest loop's events, oldest first.
        Assert.All(told, e => Assert.Equal(told[0].Loop, e.Loop));
        // One second covers ten loops of 0.1 s, numbered 0 to 9. Rounding may carry the step just
        // into the next loop, so a higher number passes too.
        Assert.True(told[0].Loop >= 9);
    }

    [Fact]
    public void Go_to_time_tells_the_events_from_there_on_and_a_crossfade_does_not_repeat_the_old_ones()
    {
        var data = TestArmature.Read().Find("Tester")!;
        var player = new AnimationPlayer(data);
        player.GotoAndPlay("move", 0.3f);
        // Playing from 0.3 s to 0.8 s includes the event that lies exactly on the starting time.
        Assert.Equal(["start", "step", "tap"], player.Advance(0.5f).Select(e => e.Type == "start" ? "start" : e.Name));
        player.FadeIn("ease", 0.2f);
        // The fading "move" stays put: its 0.3 s event of the next loop is not told while it fades out.
        var during = player.Advance(0.5f).Select(e => $"{e.Type}:{e.Animation}").ToList();
        Assert.Equal(["start:ease"], during);
        // The 0.2 s fade ends within the 0.5 s step, so "move" is already gone from the states.
        Assert.Single(player.States);
    }
}
