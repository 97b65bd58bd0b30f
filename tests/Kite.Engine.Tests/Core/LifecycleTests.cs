/*
 * Pins down the order in which the engine calls the methods of behaviours, from Awake to
 * OnDestroy. Recorder components add a line such as "a:Update" to one static journal, and each
 * test compares that journal with the exact lines it expects. The scenarios drive the engine
 * through EngineFixture, one frame at a time, and some add marker lines starting with "--" to show
 * on which side of a call something happened. Since the journal is shared, it has to be emptied
 * before each test, and again wherever set-up lines would get in the way.
 */
using Kite.Engine.Core;

namespace Kite.Engine.Tests.Core;

/// <summary>
/// xUnit runs the classes of one collection one after another. Tests writing to the static journal
/// at the same time would mix their lines.
/// </summary>
[Collection("journal")]
public class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so no objects carry over
    /// from one scenario to the next.
    /// </summary>
    readonly EngineFixture _f = new(step: 0.02);

    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns the lines so far and empties the journal. The colon in the filter matters:
    /// "a:FixedUpdate" also ends in "Update", but not in ":Update".
    /// </summary>
    static List<string> Take()
    {
        // Fixed and late passes are noise for these scenarios; they are checked on their own below.
        var lines = Recorder.Journal.Where(l => !l.EndsWith(":FixedUpdate") && !l.EndsWith(":LateUpdate")).ToList();
        // The ToList above must come first: Where is lazy, and clearing before it is read would
        // leave nothing to return.
        Recorder.Journal.Clear();
        return lines;
    }

    /// <summary>
    /// Each row holds a description, the steps to run and the full list of expected lines. The
    /// steps run only inside the theory, after the constructor has made the fixture and cleared the
    /// journal.
    /// </summary>
    public static TheoryData<string, Action<EngineFixture>, string[]> Scenarios => new()
    {
        {
            "added to an active object: Awake and OnEnable at once, Start before the first Update",
            f => { new GameObject("a").AddComponent<Recorder>(); f.Frames(2); },
            ["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:Update"]
        },
        {
            "added to an inactive object: nothing until it is activated",
            f =>
            {
                var go = new GameObject("a");
                // Has to come before AddComponent, which on an active object would call Awake and
                // OnEnable at once.
                go.SetActive(false);
                go.AddComponent<Recorder>();
                f.Frames(2);
                // The marker comes first in the expected list, which proves that the two frames
                // before it recorded nothing.
                Recorder.Journal.Add("-- activate");
                go.SetActive(true);
                f.Frames(1);
            },
            ["-- activate", "a:Awake", "a:OnEnable", "a:Start", "a:Update"]
        },
        {
            "child of an inactive parent wakes with the parent",
            f =>
            {
                var parent = new GameObject("p");
                // The child itself is never deactivated; being under an inactive parent is enough
                // to hold back its Awake.
                parent.SetActive(false);
                var child = new GameObject("c");
                child.Transform.SetParent(parent.Transform);
                child.AddComponent<Recorder>();
                f.Frames(1);
                parent.SetActive(true);
                f.Frames(1);
                // No frame follows, so the expected OnDisable must come from within this call.
                parent.SetActive(false);
            },
            ["c:Awake", "c:OnEnable", "c:Start", "c:Update", "c:OnDisable"]
        },
        {
            "destroyed in the frame it was created: never started, OnDestroy at the end of the frame",
            f =>
            {
                var go = new GameObject("a");
                go.AddComponent<Recorder>();
                EngineObject.Destroy(go);
                // OnDisable is expected after this marker, which shows that Destroy only asks and
                // the work is done at the end of the next frame run. That frame calls neither
                // Start nor Update on the object.
                Recorder.Journal.Add("-- asked");
                f.Frames(2);
            },
            ["a:Awake", "a:OnEnable", "-- asked", "a:OnDisable", "a:OnDestroy"]
        },
        {
            "destroyed during its own Update: finishes the frame, no Update after",
            f =>
            {
                var r = new GameObject("a").AddComponent<Recorder>();
                f.Frames(1);
                // Set after the first frame, so the request is made in the second Update. Of the
                // three frames that follow, only the first may add an Update line.
                r.OnUpdate = self => EngineObject.Destroy(self.GameObject);
                f.Frames(3);
            },
            ["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:Update", "a:OnDisable", "a:OnDestroy"]
        },
        {
            "created during another's Update: starts next frame",
            f =>
            {
                var spawned = false;
                var r = new GameObject("a").AddComponent<Recorder>();
                r.OnUpdate = _ =>
                {
                    // Without this guard each Update of "a" would add another "b". In the second
                    // frame "b:Start" comes before "a:Update", so waiting Starts run ahead of the
                    // whole Update pass.
                    if (spawned) return;
                    spawned = true;
                    new GameObject("b").AddComponent<Recorder>();
                };
                f.Frames(2);
            },
            ["a:Awake", "a:OnEnable", "a:Start", "a:Update", "b:Awake", "b:OnEnable", "b:Start", "a:Update", "b:Update"]
        },
        {
            "disabled before the first frame: no Start until enabled",
            f =>
            {
                var r = new GameObject("a").AddComponent<Recorder>();
                // AddComponent has already called Awake and OnEnable, so this gives an OnDisable.
                // Enabling again repeats OnEnable but not Awake, and the Start still owed comes in
                // the next frame.
                r.Enabled = false;
                f.Frames(2);
                r.Enabled = true;
                f.Frames(1);
            },
            ["a:Awake", "a:OnEnable", "a:OnDisable", "a:OnEnable", "a:Start", "a:Update"]
        },
        {
            "DestroyImmediate runs OnDisable and OnDestroy before returning",
            f =>
            {
                var go = new GameObject("a");
                go.AddComponent<Recorder>();
                f.Frames(1);
                EngineObject.DestroyImmediate(go);
                Recorder.Journal.Add("-- returned");
            },
            ["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:OnDisable", "a:OnDestroy", "-- returned"]
        },
        {
            "an inactive object that never woke gets no OnDestroy",
            f =>
            {
                var go = new GameObject("a");
                go.SetActive(false);
                go.AddComponent<Recorder>();
                // With no Awake there is nothing to pair OnDestroy with, so the expected list is
                // empty.
                EngineObject.Destroy(go);
                f.Frames(1);
            },
            []
        },
        {
            "destroying a parent destroys its children",
            f =>
            {
                var p = new GameObject("p");
                p.AddComponent<Recorder>();
                var c = new GameObject("c");
                c.Transform.SetParent(p.Transform);
                c.AddComponent<Recorder>();
                EngineObject.Destroy(p);
                f.Frames(1);
                // The child object is still held here and can be asked for its state after its
                // destruction. The expected lines also show both OnDisable calls coming before
                // either OnDestroy.
                Recorder.Journal.Add(c.IsDestroyed ? "-- child gone" : "-- child alive");
            },
            ["p:Awake", "p:OnEnable", "c:Awake", "c:OnEnable", "p:OnDisable", "c:OnDisable", "p:OnDestroy", "c:OnDestroy", "-- child gone"]
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Life_cycle_follows_the_rules(string scenario, Action<EngineFixture> run, string[] expected)
    {
        run(_f);
        var actual = Take();
        // Compares order and count, so an extra call fails as surely as a missing one. The message
        // prints both lists, as a bare true or false would say nothing about the difference.
        Assert.True(expected.SequenceEqual(actual), $"{scenario}\nexpected: {string.Join(", ", expected)}\n  actual: {string.Join(", ", actual)}");
    }

    [Fact]
    public void A_frame_runs_fixed_steps_before_Update_and_LateUpdate_after()
    {
        new GameObject("a").AddComponent<Recorder>();
        _f.Frames(1); // first frame has no elapsed time
        Recorder.Journal.Clear();
        _f.Clock.Step = 0.05; // 0.05 s at 0.02 s per step: two steps, remainder carried
        // The first frame uses 0.04 of its 0.05 s and carries 0.01. The second then has 0.06 s,
        // which makes three steps.
        _f.Frames(2);
        Assert.Equal(
            ["a:FixedUpdate", "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:FixedUpdate", "a:FixedUpdate", "a:FixedUpdate", "a:Update", "a:LateUpdate"],
            Recorder.Journal);
    }

    [Fact]
    public void An_exception_in_one_behaviour_does_not_stop_the_others()
    {
        using var log = Kite.Engine.Logging.Log.Capture();
        // Added before "good", so in each frame the exception comes before the Update that must
        // still happen.
        var bad = new GameObject("bad").AddComponent<Recorder>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        new GameObject("good").AddComponent<Recorder>();
        _f.Frames(2);
        Assert.Equal(2, Recorder.Journal.Count(l => l == "good:Update"));
        // The exception is expected in the captured log, since Frames returned normally.
        Assert.True(log.Contains("boom"));
    }

    [Fact]
    public void Find_by_name_path_and_type_sees_only_active_objects()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.Transform.SetParent(a.Transform);
        var c = new GameObject("C");
        c.Transform.SetParent(b.Transform);
        var r = c.AddComponent<Recorder>();

        Assert.Same(c, GameObject.Find("C"));
        Assert.Same(c, GameObject.Find("A/B/C"));
        Assert.Same(c, GameObject.Find("/A/B/C"));
        // A leading slash ties the path to the top level, and "B" is a child of "A".
        Assert.Null(GameObject.Find("/B/C"));
        Assert.Same(c.Transform, a.Transform.Find("B/C"));
        Assert.Same(r, GameObject.FindObjectOfType<Recorder>());

        // "C" is not switched off itself, yet it drops out of the searches because its parent is
        // inactive.
        b.SetActive(false);
        Assert.Null(GameObject.Find("C"));
        Assert.Null(GameObject.FindObjectOfType<Recorder>());
        Assert.Same(r, GameObject.FindObjectOfType<Recorder>(includeInactive: true));
    }

    /// <summary>
    /// Declares nothing of its own, so its passes are reached only if overrides inherited from a
    /// base class are found.
    /// </summary>
    sealed class InheritsRecorder : Recorder;

    /// <summary>
    /// Has LateUpdate alone: it must appear in that pass, in its place by creation order, and not
    /// in the Update pass.
    /// </summary>
    sealed class LateOnly : Behaviour
    {
        protected override void LateUpdate() => Recorder.Journal.Add($"{GameObject.Name}:LateUpdate");
    }

    /// <summary>
    /// Overrides nothing. It stands before and between the others to show that such behaviours do
    /// not disturb the order.
    /// </summary>
    sealed class Quiet : Behaviour;

    [Fact]
    public void Passes_reach_every_behaviour_with_the_method_in_order_among_those_without_it()
    {
        new GameObject("q1").AddComponent<Quiet>();
        new GameObject("a").AddComponent<Recorder>();
        new GameObject("late").AddComponent<LateOnly>();
        new GameObject("q2").AddComponent<Quiet>();
        var inherits = new GameObject("b").AddComponent<InheritsRecorder>();
        // Added during a pass: called from the next frame on, after the ones before it.
        inherits.OnUpdate = r =>
        {
            // The search finds "c" from the second frame on, so only one is created.
            if (GameObject.Find("c") is null) new GameObject("c").AddComponent<Recorder>();
        };
        _f.Frames(1);
        Recorder.Journal.Clear();
        _f.Frames(1);
        Assert.Equal(["a:Update", "b:Update", "c:Update"], Recorder.Journal.Where(l => l.EndsWith(":Update")));
        Assert.Equal(["a:LateUpdate", "late:LateUpdate", "b:LateUpdate", "c:LateUpdate"], Recorder.Journal.Where(l => l.EndsWith(":LateUpdate")));

        EngineObject.Destroy(GameObject.Find("a"));
        // The destruction takes effect at the end of this frame, so its lines are cleared and the
        // next frame is the one checked.
        _f.Frames(1);
        Recorder.Journal.Clear();
        _f.Frames(1);
        Assert.Equal(["b:Update", "c:Update"], Recorder.Journal.Where(l => l.EndsWith(":Update")));
    }
}
