/*
 * Checks the messages that colliders and animators send to the components beside them, and the
 * results of ray casts. Thing builds an object with a collider, an optional kinematic body and a
 * Recorder3D, whose private message methods are called by the engine and write to Log. Tests move
 * objects or set velocities, step the shared runtime and compare the log, where order matters. The
 * runtime is built and stepped once before each test and disposed after it.
 */
using System.Numerics;
using Kite.Engine.Animation;
using Kite.Engine.Core;
using Kite.Engine.Physics;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Physics;

/// <summary>Writes the 3D and animator messages its object receives, in order.</summary>
public sealed class Recorder3D : Behaviour
{
    public List<string> Log { get; } = [];

    void OnTriggerEnter(Collider other) => Log.Add("TriggerEnter " + other.Name);
    void OnTriggerStay(Collider other) => Log.Add("TriggerStay " + other.Name);
    void OnTriggerExit(Collider other) => Log.Add("TriggerExit " + other.Name);
    /// <summary>
    /// The X velocity is rounded to a whole number, so a log line can be compared as plain text.
    /// </summary>
    void OnCollisionEnter(Collision c) => Log.Add($"CollisionEnter {c.GameObject.Name} {c.RelativeVelocity.X:0}");
    void OnCollisionStay(Collision c) => Log.Add("CollisionStay " + c.GameObject.Name);
    void OnCollisionExit(Collision c) => Log.Add("CollisionExit " + c.GameObject.Name);
    void OnAnimatorIK(int layer) => Log.Add("IK " + layer);
    void OnAnimatorMove() => Log.Add("Move");
}

public sealed class Contact3DTests : IDisposable
{
    // One fixed step per frame.
    readonly EngineRuntime _runtime = new(new EngineOptions { Clock = new FixedStepClock(0.02) });

    public Contact3DTests() => _runtime.Step(); // the first frame runs no fixed step

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Returns the recorder, through which a test reaches both the log and the object. The position
    /// is set before the collider is added, so the collider does not start at the origin.
    /// </summary>
    static Recorder3D Thing<T>(string name, float x, bool body, bool trigger = false) where T : Collider
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        if (body) go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<T>().IsTrigger = trigger;
        return go.AddComponent<Recorder3D>();
    }

    [Theory]
    [InlineData(true, "TriggerEnter mover|TriggerStay mover|TriggerStay mover|TriggerExit mover")]
    [InlineData(false, "CollisionEnter mover 0|CollisionStay mover|CollisionStay mover|CollisionExit mover")]
    public void A_box_and_a_sphere_begin_stay_and_end(bool trigger, string expected)
    {
        var mover = Thing<SphereCollider>("mover", -3, body: true);
        var zone = Thing<BoxCollider>("zone", 0, body: false, trigger);
        // The steps give, in turn: apart, enter at -0.9, stay at 0, stay at 0.6, exit at 3, and
        // nothing for the second 3, which shows that the exit is sent once.
        foreach (var x in new[] { -3f, -0.9f, 0f, 0.6f, 3f, 3f })
        {
            mover.Transform.Position = new Vector3(x, 0, 0);
            _runtime.Step();
        }
        Assert.Equal(expected, string.Join("|", zone.Log));
        // Both sides get the same messages, each naming the other. The mover's own collider is no
        // trigger, yet it receives trigger messages when the zone is one.
        Assert.Equal(expected.Replace("mover", "zone"), string.Join("|", mover.Log));
    }

    [Fact]
    public void Two_static_colliders_never_meet_and_a_moving_body_carries_its_collider()
    {
        // This box and the next lie half a unit apart and overlap, but neither has a body, so they
        // must not report each other.
        var a = Thing<BoxCollider>("a", 0, body: false);
        var b = Thing<BoxCollider>("b", 0.5f, body: false);
        var ball = Thing<SphereCollider>("ball", -5, body: true);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.IsKinematic = false;
        rb.Velocity = new Vector3(100, 0, 0); // 2 units a step
        for (var i = 0; i < 3; i++) _runtime.Step();
        Assert.DoesNotContain(a.Log, l => l.EndsWith(" b", StringComparison.Ordinal));
        Assert.Contains("CollisionEnter ball 100", a.Log);
        // Three steps of 0.02 s at speed 100 take the ball from -5 over -3 and -1 to 1. The
        // contact is reported but does not slow it, and the last argument is the number of
        // decimals compared.
        Assert.Equal(1, ball.Transform.Position.X, 3);
    }

    /// <summary>
    /// The ray starts at the origin and runs along +Z. A box at z 2 is met at its near face,
    /// distance 1.5, with the sphere behind it at z 6; at x 3 both lie beside the ray.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, true)]
    [InlineData(0f, 0f, -2f, false)] // behind the origin
    [InlineData(3f, 0f, 2f, false)]
    public void Rays_hit_boxes_and_spheres_in_front(float x, float y, float z, bool hits)
    {
        var box = new GameObject("box");
        box.Transform.Position = new Vector3(x, y, z);
        box.AddComponent<BoxCollider>();
        var sphere = new GameObject("sphere");
        sphere.Transform.Position = new Vector3(x, y, z * 3); // further along the same side
        sphere.AddComponent<SphereCollider>();
        _runtime.Step();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(hits, Kite.Engine.Physics.Physics.Raycast(ray, out var hit));
        if (!hits) return;
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(z - 0.5f, hit.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        // The single cast returns the nearer box, while RaycastAll also goes on to the sphere
        // behind it.
        Assert.Equal(2, Kite.Engine.Physics.Physics.RaycastAll(ray).Length);
    }

    [Fact]
    public void The_animator_runs_the_IK_pass_of_each_layer_that_asks_then_root_motion()
    {
        var go = new GameObject("animated");
        var recorder = go.AddComponent<Recorder3D>();
        var animator = go.AddComponent<Animator>();
        animator.LayerCount = 3;
        animator.SetIKPass(0, true);
        animator.SetIKPass(2, true);
        _runtime.Step();
        // Layer 1 did not ask for the pass and is skipped; the move message comes once, after the
        // layers.
        Assert.Equal("IK 0|IK 2|Move", string.Join("|", recorder.Log));
        animator.Speed = 0;
        _runtime.Step();
        // At speed 0 a whole frame adds neither IK nor move messages, so the three from before
        // remain.
        Assert.Equal(3, recorder.Log.Count);
        // With three layers the valid indexes are 0 to 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.SetIKPass(3, true));
    }
}
