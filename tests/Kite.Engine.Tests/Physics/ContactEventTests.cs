/*
 * Checks which contact messages objects receive, on which fixed step, and in what order.
 * ContactRecorder components append a text line per message to one static list, and the tests
 * compare that list with an exact sequence, so a change in dispatch order fails them as surely as
 * a missing message. The constructor empties the list and spends the first frame, which leaves the
 * next frame as fixed step 1. Tests then build objects, mostly through Thing, and advance the
 * runtime frame by frame. The joint test uses the same log for break messages and also checks the
 * resulting positions.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Physics;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Physics;

/// <summary>Writes every physics message its object receives, with the fixed step it came in.</summary>
public sealed class ContactRecorder : Behaviour
{
    /// <summary>
    /// Static, so recorders on different objects write into one list and the order between
    /// receivers is kept.
    /// </summary>
    public static List<string> Log { get; } = [];

    /// <summary>
    /// Turns fixed time back into a step number. The quotient of two floats can land just under a
    /// whole number, such as 2.9999998 for step 3, and a bare cast would cut that to 2, so it is
    /// rounded first.
    /// </summary>
    static string Step => ((int)MathF.Round(Time.FixedTime / Time.FixedDeltaTime)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    void OnTriggerEnter2D(Collider2D other) => Log.Add($"{Name} TriggerEnter {other.Name} @{Step}");
    void OnTriggerStay2D(Collider2D other) => Log.Add($"{Name} TriggerStay {other.Name} @{Step}");
    void OnTriggerExit2D(Collider2D other) => Log.Add($"{Name} TriggerExit {other.Name} @{Step}");
    void OnCollisionEnter2D(Collision2D c) => Log.Add($"{Name} CollisionEnter {c.Collider.Name}/{c.OtherCollider.Name} @{Step}");
    void OnCollisionStay2D(Collision2D c) => Log.Add($"{Name} CollisionStay {c.Collider.Name} @{Step}");
    void OnCollisionExit2D(Collision2D c) => Log.Add($"{Name} CollisionExit {c.Collider.Name} @{Step}");
    /// <summary>
    /// The force is logged without decimals, so small float errors in the solver do not change the
    /// text.
    /// </summary>
    void OnJointBreak2D(Joint2D joint) => Log.Add($"{Name} JointBreak {joint.ReactionForce:0} @{Step}");
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps another class that joins
/// this collection from writing to the list in the middle of a test.
/// </summary>
[Collection(nameof(ContactRecorder))] // the recorder's log is shared
public sealed class ContactEventTests : IDisposable
{
    // One fixed step per frame.
    readonly EngineRuntime _runtime = new(new EngineOptions { Clock = new FixedStepClock(0.02) });

    public ContactEventTests()
    {
        // xUnit builds a new instance for each test case, so this also removes the lines left by
        // the previous row of a theory.
        ContactRecorder.Log.Clear();
        _runtime.Step(); // the first frame runs no fixed step
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Builds an object on the x axis with a box collider and a recorder. The tests rely on the
    /// box's default width of 1: two of these touch when their centres are 1 apart. A null body
    /// leaves the collider without a Rigidbody2D, which makes it static.
    /// </summary>
    static GameObject Thing(string name, float x, RigidbodyType2D? body, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        if (body is { } type) go.AddComponent<Rigidbody2D>().BodyType = type;
        go.AddComponent<BoxCollider2D>().IsTrigger = trigger;
        go.AddComponent<ContactRecorder>();
        return go;
    }

    [Theory]
    [InlineData(true, RigidbodyType2D.Kinematic)]
    [InlineData(false, RigidbodyType2D.Dynamic)]
    public void Overlap_begins_stays_and_ends(bool trigger, RigidbodyType2D type)
    {
        // The mover is placed by hand before each step, so the overlap depends on the listed
        // positions. At −0.5, 0 and 0.4 the unit boxes overlap; at ±3 they are well apart.
        var mover = Thing("mover", -3, type);
        Thing("zone", 0, null, trigger);
        // Fixed steps 1..6: apart, overlapping three steps, apart twice.
        foreach (var x in new[] { -3f, -0.5f, 0f, 0.4f, 3f, 3f })
        {
            mover.Transform.Position = new Vector3(x, 0, 0);
            _runtime.Step();
        }
        // The step that reports an enter or an exit reports no stay, so three overlapping steps
        // give one enter and two stays. Step 6 is apart again and must add nothing, which shows
        // that the exit is not repeated.
        string[] expected = trigger
            ?
            [
                "mover TriggerEnter zone @2", "zone TriggerEnter mover @2",
                "mover TriggerStay zone @3", "zone TriggerStay mover @3",
                "mover TriggerStay zone @4", "zone TriggerStay mover @4",
                "mover TriggerExit zone @5", "zone TriggerExit mover @5",
            ]
            :
            [
                // The record's collider is the other side; its other collider is the receiver's own.
                "mover CollisionEnter zone/mover @2", "zone CollisionEnter mover/zone @2",
                "mover CollisionStay zone @3", "zone CollisionStay mover @3",
                "mover CollisionStay zone @4", "zone CollisionStay mover @4",
                "mover CollisionExit zone @5", "zone CollisionExit mover @5",
            ];
        Assert.Equal(expected, ContactRecorder.Log);
    }

    [Fact]
    public void A_body_moving_by_its_velocity_passes_through_a_trigger()
    {
        var mover = Thing("mover", -1.5f, RigidbodyType2D.Kinematic);
        mover.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(25, 0); // half a unit per step
        Thing("zone", 0, null, trigger: true);
        // The exit falls on step 6, so the last two steps show that nothing more is sent once the
        // boxes are apart.
        _runtime.Run(8);
        // Steps 1.. move it to −1 (edges touch), −0.5, 0, 0.5, 1 (touch), 1.5 (apart).
        Assert.Equal(
        [
            "mover TriggerEnter zone @1", "zone TriggerEnter mover @1",
            "mover TriggerStay zone @2", "zone TriggerStay mover @2",
            "mover TriggerStay zone @3", "zone TriggerStay mover @3",
            "mover TriggerStay zone @4", "zone TriggerStay mover @4",
            "mover TriggerStay zone @5", "zone TriggerStay mover @5",
            "mover TriggerExit zone @6", "zone TriggerExit mover @6",
        ], ContactRecorder.Log);
        // Eight steps of 0.5 from −1.5 end at 2.5, so the trigger neither slowed nor pushed the
        // body.
        Assert.Equal(2.5f, mover.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(null, null, false)]                           // two static colliders
    [InlineData(RigidbodyType2D.Kinematic, null, false)]      // no moving body: no contact
    [InlineData(RigidbodyType2D.Kinematic, RigidbodyType2D.Kinematic, false)]
    [InlineData(RigidbodyType2D.Static, RigidbodyType2D.Dynamic, true)]
    [InlineData(RigidbodyType2D.Dynamic, null, true)]
    public void Contacts_need_a_dynamic_body(RigidbodyType2D? a, RigidbodyType2D? b, bool reported)
    {
        // The centres are 0.5 apart, so the unit boxes overlap from the start and the body types
        // alone decide whether anything is reported. Neither box is a trigger; a kinematic body
        // does report against a trigger, as the tests above show.
        Thing("a", 0, a);
        Thing("b", 0.5f, b);
        _runtime.Step();
        Assert.Equal(reported, ContactRecorder.Log.Count > 0);
    }

    [Fact]
    public void Destroying_one_side_ends_the_overlap_for_the_other()
    {
        var mover = Thing("mover", 0, RigidbodyType2D.Kinematic);
        Thing("zone", 0, null, trigger: true);
        _runtime.Step();
        // Destroy is deferred: the mover still takes part in step 2 and is gone by step 3. The
        // exit then reaches the zone alone, because the mover's recorder went with it.
        EngineObject.Destroy(mover);
        _runtime.Run(2);
        // The destruction lands at the end of the next frame, so that frame still sees a stay.
        Assert.Equal(
        [
            "mover TriggerEnter zone @1", "zone TriggerEnter mover @1",
            "mover TriggerStay zone @2", "zone TriggerStay mover @2",
            "zone TriggerExit mover @3",
        ], ContactRecorder.Log);
    }

    /// <summary>Destroys the other object as soon as it enters (a collectable that is picked up).</summary>
    public sealed class Collector : Behaviour
    {
        /// <summary>
        /// The destruction is deferred, so the other object still gets its own enter message for
        /// the same contact.
        /// </summary>
        void OnTriggerEnter2D(Collider2D other) => Destroy(other.GameObject);
    }

    [Fact]
    public void An_object_destroyed_by_an_enter_handler_leaves_with_one_exit()
    {
        var player = Thing("player", 0, RigidbodyType2D.Kinematic);
        player.AddComponent<Collector>();
        // Coin and gem overlap each other as well, but neither has a body, so no message passes
        // between them.
        Thing("coin", 0.3f, null, trigger: true);
        Thing("gem", 0.6f, null, trigger: true);
        _runtime.Run(3);
        // Both pickups go at the end of the first frame, so step 2 brings an exit in place of a
        // stay. Only the player is left to hear it, once per pickup, and step 3 adds nothing.
        Assert.Equal(
        [
            "player TriggerEnter coin @1", "coin TriggerEnter player @1",
            "player TriggerEnter gem @1", "gem TriggerEnter player @1",
            "player TriggerExit coin @2", "player TriggerExit gem @2",
        ], ContactRecorder.Log);
        Assert.Null(GameObject.Find("coin"));
    }

    [Fact]
    public void Colliders_on_children_report_to_the_body_too_and_never_to_their_own_body()
    {
        var body = new GameObject("body");
        body.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        body.AddComponent<ContactRecorder>();
        body.AddComponent<BoxCollider2D>();
        var part = new GameObject("part");
        // Parenting makes the circle part of the body's compound, although the child has no
        // Rigidbody2D of its own. The two colliders sit on the same spot, yet no line between body
        // and part may appear in the log.
        part.Transform.SetParent(body.Transform);
        part.AddComponent<CircleCollider2D>().IsTrigger = true;
        part.AddComponent<ContactRecorder>();
        Thing("zone", 0.2f, null, trigger: true);
        _runtime.Step();
        // The box's contact gives two lines. The circle's gives three: the part that owns the
        // collider, the body above it, then the zone. The body therefore logs the zone twice, once
        // per collider.
        Assert.Equal(
        [
            "body TriggerEnter zone @1", "zone TriggerEnter body @1",
            "part TriggerEnter zone @1", "body TriggerEnter zone @1", "zone TriggerEnter part @1",
        ], ContactRecorder.Log);
    }

    [Theory]
    [InlineData(1000f, 0.5f, true)]    // 1 kg stretched 0.5 in a 0.02 s step takes 1250 N
    [InlineData(2000f, 0.5f, false)]
    [InlineData(1000f, 0.3f, false)]   // 750 N
    public void A_distance_joint_breaks_when_pulled_harder_than_its_break_force(float breakForce, float pull, bool breaks)
    {
        var anchor = new GameObject("anchor");
        anchor.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var weight = new GameObject("weight");
        weight.Transform.Position = new Vector3(1, 0, 0);
        weight.AddComponent<Rigidbody2D>();
        weight.AddComponent<ContactRecorder>();
        var joint = weight.AddComponent<DistanceJoint2D>();
        joint.ConnectedBody = anchor.GetComponent<Rigidbody2D>();
        joint.Distance = 1;
        joint.BreakForce = breakForce;
        // The weight starts exactly at the joint's distance of 1, so this step pulls nothing and
        // the break can only come from the move that follows.
        _runtime.Step();

        // Moving the anchor away stretches the joint by pull. Closing that gap within one step
        // takes mass × pull / step²: 1 × 0.5 / 0.0004 = 1250 N, or 750 N for a pull of 0.3.
        anchor.Transform.Position = new Vector3(-pull, 0, 0);
        _runtime.Step();
        Assert.Equal(breaks, joint.IsDestroyed);
        if (breaks)
        {
            // The number goes through the same format as in the recorder, so both sides yield the
            // same text.
            Assert.Equal([$"weight JointBreak {1250:0} @2"], ContactRecorder.Log);
            Assert.Equal(1f, weight.Transform.Position.X); // a broken joint pulls nothing
        }
        else
        {
            Assert.Empty(ContactRecorder.Log);
            // With a pull of 0.5 the anchor is at −0.5 and the weight is drawn from 1 to 0.5,
            // which restores the distance of 1 within a single step.
            Assert.Equal(1f - pull, weight.Transform.Position.X, 4); // pulled back to its distance
            Assert.Equal(1f, Vector2.Distance(new Vector2(weight.Transform.Position.X, 0), new Vector2(-pull, 0)), 4);
        }
    }
}
