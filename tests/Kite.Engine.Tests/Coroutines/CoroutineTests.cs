/*
 * Checks when coroutines resume and what ends them. Local iterator methods are started on a Host
 * component, the fixture runs a number of frames, and the steps leave stamps such as "a@1" that
 * name the frame they ran in. NewHost has already run frame 1 at time 0, so with steps of 0.1 s
 * frame n stands at (n - 1) × 0.1 s of real time. The expected stamps depend on that offset.
 */
using System.Collections;
using Kite.Engine.Coroutines;
using Kite.Engine.Core;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Coroutines;

public class CoroutineTests : IDisposable
{
    readonly EngineFixture _f = new(step: 0.1);
    readonly List<string> _log = [];

    public void Dispose() => _f.Dispose();

    sealed class Host : Behaviour;

    sealed class Flag : CustomYieldInstruction
    {
        public bool Set;
        public int Polls;
        /// <summary>
        /// Counts each read, so a test can tell how often the scheduler asks; the wait ends on the
        /// first read after Set becomes true.
        /// </summary>
        public override bool KeepWaiting { get { Polls++; return !Set; } }
    }

    Host NewHost()
    {
        var h = new GameObject("host").AddComponent<Host>();
        _f.Frames(1); // time 0, frame 1
        return h;
    }

    string Stamp(string what) => $"{what}@{Time.FrameCount}";

    [Fact]
    public void Null_waits_one_frame_and_the_first_step_runs_at_once()
    {
        var h = NewHost();
        IEnumerator R()
        {
            _log.Add(Stamp("a"));
            yield return null;
            _log.Add(Stamp("b"));
            yield return null;
            _log.Add(Stamp("c"));
        }
        // StartCoroutine runs the body up to its first yield before it returns, hence "a" in frame
        // 1; each null then costs one frame.
        h.StartCoroutine(R());
        _f.Frames(3);
        Assert.Equal(["a@1", "b@2", "c@3"], _log);
    }

    [Fact]
    public void Seconds_follow_scaled_time_and_realtime_ignores_the_scale()
    {
        var h = NewHost();
        IEnumerator Scaled()
        {
            // 0.52 s lies between two frame times on both clocks, so rounding can't move the
            // result to a neighbouring frame.
            yield return new WaitForSeconds(0.52f);
            _log.Add(Stamp("scaled"));
        }
        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.52f);
            _log.Add(Stamp("real"));
        }
        Time.TimeScale = 0.5f;
        h.StartCoroutine(Scaled());
        h.StartCoroutine(Real());
        // Real time first passes 0.52 in frame 7 (6 × 0.1 = 0.6). Game time stands at 0.50 in
        // frame 11 and passes it in frame 12 (11 × 0.05 = 0.55).
        _f.Frames(12);
        // 0.1 s of real time a frame, 0.05 s of game time at half speed.
        Assert.Equal(["real@7", "scaled@12"], _log);
    }

    [Fact]
    public void End_of_frame_and_fixed_update_resume_in_their_phases()
    {
        var h = NewHost();
        var order = new List<string>();
        _f.Runtime.Render += () => order.Add("render");
        IEnumerator Eof()
        {
            yield return new WaitForEndOfFrame();
            order.Add("end-of-frame");
        }
        IEnumerator Fixed()
        {
            yield return new WaitForFixedUpdate();
            order.Add("after-fixed");
        }
        h.StartCoroutine(Eof());
        h.StartCoroutine(Fixed());
        // Both waits end within this one frame, so the list shows the order of its phases: fixed
        // step, rendering, end of frame.
        _f.Frames(1);
        Assert.Equal(["after-fixed", "render", "end-of-frame"], order);
    }

    [Fact]
    public void Waitables_are_polled_once_a_frame_and_nested_routines_run_in_line()
    {
        var h = NewHost();
        var flag = new Flag();
        IEnumerator Inner()
        {
            _log.Add(Stamp("inner"));
            yield return flag;
            _log.Add(Stamp("flag"));
        }
        IEnumerator Outer()
        {
            // Yielding a bare enumerator runs it as part of the outer routine: "inner" is stamped
            // in frame 1, and "outer" in the same frame as "flag".
            yield return Inner();
            _log.Add(Stamp("outer"));
            var other = h.StartCoroutine(Other());
            // Waits for a coroutine that is already running on its own. Other starts in frame 5
            // and its two nulls take it to frame 7, where the join resumes.
            yield return other;
            _log.Add(Stamp("joined"));
        }
        IEnumerator Other()
        {
            yield return null;
            yield return null;
        }
        h.StartCoroutine(Outer());
        _f.Frames(3);
        var polls = flag.Polls;
        // Set after frame 4, so the poll in frame 5 is the first to let the routine go on.
        flag.Set = true;
        _f.Frames(4);
        Assert.Equal(["inner@1", "flag@5", "outer@5", "joined@7"], _log);
        Assert.InRange(polls, 3, 4); // once when yielded, then once a frame
    }

    [Fact]
    public void Stopping_destroying_or_deactivating_ends_a_coroutine()
    {
        var h = NewHost();
        var ticks = new int[3];
        IEnumerator Count(int i)
        {
            // The loop has no end of its own, so a counter that stands still proves the routine
            // was ended from outside.
            while (true)
            {
                ticks[i]++;
                yield return null;
            }
        }
        var c0 = h.StartCoroutine(Count(0));
        var other = new GameObject("other").AddComponent<Host>();
        other.StartCoroutine(Count(1));
        var third = new GameObject("third").AddComponent<Host>();
        third.StartCoroutine(Count(2));
        _f.Frames(2);

        h.StopCoroutine(c0);
        EngineObject.Destroy(other.GameObject);
        third.GameObject.SetActive(false);
        _f.Frames(1); // the destroyed object goes at the end of this frame
        // Copied only after the frame of destruction, in which the doomed object's routine may
        // still tick once.
        var before = ticks.ToArray();
        _f.Frames(3);
        Assert.Equal(before, ticks);
        Assert.True(c0.IsDone);

        third.GameObject.SetActive(true); // reactivation does not bring coroutines back
        _f.Frames(2);
        Assert.Equal(before, ticks);
    }

    [Fact]
    public void An_error_ends_only_its_own_coroutine()
    {
        using var log = Kite.Engine.Logging.Log.Capture();
        var h = NewHost();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        IEnumerator Good()
        {
            for (var i = 0; i < 3; i++) { yield return null; _log.Add("tick"); }
        }
        var bad = h.StartCoroutine(Bad());
        h.StartCoroutine(Good());
        // Bad throws in its second step, in the first of these frames, while Good still needs all
        // three for its ticks.
        _f.Frames(3);
        Assert.True(bad.IsDone);
        Assert.Equal(3, _log.Count);
        Assert.True(log.Contains("bad step"));
    }

    [Fact]
    public void A_long_time_out_is_reached_by_advancing_the_clock()
    {
        var h = NewHost();
        var timedOut = false;
        IEnumerator Budget()
        {
            yield return new WaitForSecondsRealtime(20f);
            timedOut = true;
        }
        h.StartCoroutine(Budget());
        // Jumps the clock instead of running some 200 frames. With the frame's own 0.1 s the wait
        // stands at 19.6 s, just short of 20; the next jump brings it to 20.7 s.
        _f.Clock.Advance(19.5);
        _f.Frames(1);
        Assert.False(timedOut);
        _f.Clock.Advance(1);
        _f.Frames(1);
        Assert.True(timedOut);
    }
}
