/*
 * Runs on the runtime's fixed step, to which the constructor subscribes. Step first moves the
 * bodies, then FindContacts takes each live collider's volume and body, tests them pair by pair
 * and builds `_next` from the overlaps. Comparing `_next` with `_pairs` decides which messages
 * Send passes to both sides through Deliver. The two dictionaries then swap, so this step's
 * overlaps are what the next step compares with.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Runtime;

namespace Kite.Engine.Physics;

/// <summary>
/// 3D trigger and contact events of one runtime. Each fixed step it moves the bodies by their velocity, then
/// compares this step's overlaps of box and sphere colliders (pairs with at least one body) with the last
/// step's and sends "OnTriggerEnter/Stay/Exit" (with the other collider) or "OnCollisionEnter/Stay/Exit" (with a
/// <see cref="Collision"/>) to both objects, exits first.
/// </summary>
internal sealed class ContactWorld3D
{
    readonly EngineRuntime _runtime;
    readonly List<Rigidbody> _bodies = [];
    readonly List<Rigidbody> _bodyBuffer = [];
    readonly List<(Collider Collider, Volume3D Volume, Rigidbody? Body)> _live = [];
    Dictionary<(int, int), Pair> _pairs = [];
    Dictionary<(int, int), Pair> _next = [];
    readonly List<Pair> _events = [];

    sealed class Pair(Collider a, Collider b, bool trigger)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly bool Trigger = trigger;
        /// <summary>
        /// True only in the step that creates the pair, which selects Enter; FindContacts clears it
        /// when the pair is found again, which selects Stay.
        /// </summary>
        public bool Fresh = true;
    }

    ContactWorld3D(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.FixedStep += Step;
    }

    public static ContactWorld3D For(EngineRuntime runtime) => runtime.GetSystem(static r => new ContactWorld3D(r));

    public void Add(Rigidbody b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    public void Remove(Rigidbody b) => _bodies.Remove(b);

    void Step()
    {
        var dt = _runtime.Time.FixedDeltaTime;
        _bodyBuffer.Clear();
        _bodyBuffer.AddRange(_bodies);
        // Walks a copy, so `_bodies` may change during the loop without breaking the enumeration.
        foreach (var b in _bodyBuffer)
            if (b.IsActiveAndEnabled && !b.IsKinematic && b.Velocity != Vector3.Zero) b.Position += b.Velocity * dt;
        FindContacts();
    }

    void FindContacts()
    {
        _live.Clear();
        _next.Clear();
        foreach (var c in PhysicsWorld.For(_runtime).Colliders)
            if (c.IsActiveAndEnabled && c.TryGetVolume(out var v)) _live.Add((c, v, c.AttachedRigidbody));
        for (var i = 0; i < _live.Count; i++)
        for (var j = i + 1; j < _live.Count; j++)
        {
            var (ci, vi, bi) = _live[i];
            var (cj, vj, bj) = _live[j];
            // Two colliders without an active body make no events, and neither do two that share
            // one body.
            if (bi is null && bj is null) continue;
            if (bi is not null && ReferenceEquals(bi, bj)) continue;
            if (!vi.Overlaps(vj)) continue;
            // The lower id goes first, so a pair has the same key whatever the order of `_live`:
            // ids 7 and 3 give (3, 7) either way.
            var (a, b) = ci.InstanceId < cj.InstanceId ? (ci, cj) : (cj, ci);
            var trigger = a.IsTrigger || b.IsTrigger;
            var key = (a.InstanceId, b.InstanceId);
            // If IsTrigger changed since the last step, a new Pair replaces the old one. The
            // reference check below then sends the old kind's Exit, and the new pair sends its own
            // Enter.
            if (_pairs.TryGetValue(key, out var old) && old.Trigger == trigger)
            {
                old.Fresh = false;
                _next[key] = old;
            }
            else _next[key] = new Pair(a, b, trigger);
        }

        _events.Clear();
        foreach (var (key, p) in _pairs.OrderBy(kv => kv.Key))
            if (!_next.TryGetValue(key, out var now) || !ReferenceEquals(now, p)) _events.Add(p);
        foreach (var p in _events) Send(p, p.Trigger ? "OnTriggerExit" : "OnCollisionExit");
        _events.Clear();
        // Sorted by key, so that the order of messages doesn't hang on dictionary order.
        _events.AddRange(_next.OrderBy(kv => kv.Key).Select(kv => kv.Value));
        foreach (var p in _events)
            Send(p, p.Trigger ? (p.Fresh ? "OnTriggerEnter" : "OnTriggerStay") : (p.Fresh ? "OnCollisionEnter" : "OnCollisionStay"));
        _events.Clear();
        (_pairs, _next) = (_next, _pairs);
    }

    static void Send(Pair p, string message)
    {
        if (p.Trigger)
        {
            Deliver(p.A, message, p.B);
            Deliver(p.B, message, p.A);
            return;
        }
        // An Exit may concern a collider destroyed since the last step; it counts as at rest. With
        // A at 3 along x and B still, A is told -3 and B is told 3.
        var va = p.A.IsDestroyed ? Vector3.Zero : p.A.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        var vb = p.B.IsDestroyed ? Vector3.Zero : p.B.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        Deliver(p.A, message, new Collision(p.B, p.A, vb - va));
        Deliver(p.B, message, new Collision(p.A, p.B, va - vb));
    }

    static void Deliver(Collider self, string message, object argument)
    {
        // Checked at each delivery, because an earlier handler may have destroyed this collider;
        // the other side still gets its message.
        if (self.IsDestroyed) return;
        self.GameObject.SendMessage(message, argument);
    }
}
