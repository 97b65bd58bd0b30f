/*
 * Answers point, shape and ray queries over the registered colliders, and advances the 2D
 * simulation whenever the runtime raises FixedStep. Step moves bodies, then solves joints, then
 * finds contacts, so the messages describe the positions the first two left behind. FindContacts
 * fills _nextPairs, compares it with _pairs, reports the differences through Send and Deliver, and
 * swaps the two dictionaries for the next step. The queries read the collider lists directly and
 * keep nothing between calls; the 3D colliders are used here only for ray casts.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Runtime;

namespace Kite.Engine.Physics;

/// <summary>
/// The live colliders, bodies and joints of one runtime. Each fixed step it moves bodies by their velocity,
/// solves joints (breaking those pulled too hard), and compares this step's overlaps with the last step's to
/// send the enter, stay and exit messages.
/// </summary>
public sealed class PhysicsWorld
{
    readonly EngineRuntime _runtime;
    readonly List<Collider2D> _colliders2D = [];
    readonly List<Rigidbody2D> _bodies = [];
    readonly List<Joint2D> _joints = [];
    readonly List<Collider> _colliders3D = [];
    /// <summary>
    /// The pairs found by the last step, keyed by (lower instance id, higher instance id).
    /// FindContacts builds the current set in _nextPairs and then swaps the two, so neither is
    /// reallocated.
    /// </summary>
    Dictionary<(int, int), Pair> _pairs = [];
    Dictionary<(int, int), Pair> _nextPairs = [];
    readonly List<Pair> _events = [];
    readonly List<Collider2D> _live = [];
    /// <summary>
    /// Runs parallel to _live: entry i holds the bounds and body of _live[i], read once per step so
    /// the pair loop need not fetch them again for each comparison.
    /// </summary>
    readonly List<(Mathematics.Rect Bounds, Rigidbody2D? Body)> _facts = [];
    readonly List<Rigidbody2D> _bodyBuffer = [];
    /// <summary>
    /// Solving walks this copy, because an OnJointBreak2D handler may add or remove joints, and
    /// changing a List while enumerating it throws.
    /// </summary>
    readonly List<Joint2D> _jointBuffer = [];

    /// <summary>
    /// One touching couple, A having the lower instance id. The same object is carried from step to
    /// step while the contact lasts, so its identity tells a continuing contact from a new one.
    /// </summary>
    sealed class Pair(Collider2D a, Collider2D b, bool trigger)
    {
        public readonly Collider2D A = a;
        public readonly Collider2D B = b;
        public readonly bool Trigger = trigger;
        /// <summary>
        /// True only in the step that created the pair, which picks Enter over Stay.
        /// </summary>
        public bool Fresh = true;
    }

    PhysicsWorld(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.FixedStep += Step;
    }

    public static PhysicsWorld For(EngineRuntime runtime) => runtime.GetSystem(static r => new PhysicsWorld(r));

    public IReadOnlyList<Collider2D> Colliders2D => _colliders2D;

    public IReadOnlyList<Collider> Colliders => _colliders3D;

    /// <summary>
    /// The Contains check keeps a collider from being listed twice, which would give duplicate
    /// query hits and pair it with itself.
    /// </summary>
    internal void Add(Collider2D c) { if (!_colliders2D.Contains(c)) _colliders2D.Add(c); }
    internal void Remove(Collider2D c) => _colliders2D.Remove(c);
    internal void Add(Rigidbody2D b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal void Remove(Rigidbody2D b) => _bodies.Remove(b);
    internal void Add(Joint2D j) { if (!_joints.Contains(j)) _joints.Add(j); }
    internal void Remove(Joint2D j) => _joints.Remove(j);
    internal void Add(Collider c) { if (!_colliders3D.Contains(c)) _colliders3D.Add(c); }
    internal void Remove(Collider c) => _colliders3D.Remove(c);

    /// <summary>Colliders containing the point, within the layers, topmost first: higher sorting layer, then
    /// higher sorting order (of a renderer on the same object), then nearer the camera (smaller z), then the
    /// newer object.</summary>
    public List<Collider2D> OverlapPointAll(Vector2 point, int layerMask = LayerMask.AllLayers)
    {
        var hits = new List<Collider2D>();
        foreach (var c in _colliders2D)
        {
            // A layer is one bit of the mask: layer 3 passes when bit 1 << 3 = 8 is set.
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.OverlapPoint(point)) hits.Add(c);
        }
        if (hits.Count > 1) hits.Sort(CompareTopmostFirst);
        return hits;
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.AllLayers)
    {
        Collider2D? best = null;
        foreach (var c in _colliders2D)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (!c.OverlapPoint(point)) continue;
            // Keeps the best in a single pass, by the same order as OverlapPointAll but without a
            // list or a sort. On a tie the collider registered earlier stays.
            if (best is null || CompareTopmostFirst(c, best) < 0) best = c;
        }
        return best;
    }

    /// <summary>Colliders overlapping a circle, within the layers, topmost first.</summary>
    public List<Collider2D> OverlapCircleAll(Vector2 centre, float radius, int layerMask = LayerMask.AllLayers) =>
        OverlapShapeAll(Shape2D.Circle(centre, Math.Max(0, radius)), layerMask);

    /// <summary>Colliders overlapping the axis-aligned rectangle between two corners, topmost first.</summary>
    public List<Collider2D> OverlapAreaAll(Vector2 cornerA, Vector2 cornerB, int layerMask = LayerMask.AllLayers)
    {
        // The corners may come in any order: (3, 1) and (0, 2) give min (0, 1) and max (3, 2).
        var min = Vector2.Min(cornerA, cornerB);
        var max = Vector2.Max(cornerA, cornerB);
        return OverlapShapeAll(Shape2D.Polygon([min, new(max.X, min.Y), max, new(min.X, max.Y)]), layerMask);
    }

    List<Collider2D> OverlapShapeAll(in Shape2D shape, int layerMask)
    {
        var hits = new List<Collider2D>();
        foreach (var c in _colliders2D)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            var other = c.WorldShape();
            // Overlaps leaves out some bare touches, such as a circle whose rim runs exactly
            // through a polygon's corner; the inclusive Contains test on the centre or first
            // corner lets those it covers count. Points[0] needs a polygon with at least one
            // point.
            if (other.Overlaps(shape) || (other.IsCircle ? shape.Contains(other.Centre) : shape.Contains(other.Points[0]))) hits.Add(c);
        }
        if (hits.Count > 1) hits.Sort(CompareTopmostFirst);
        return hits;
    }

    /// <summary>
    /// A negative result puts x first. Layer, order and id are compared as y to x so that higher
    /// values lead: with orders 5 for x and 2 for y, 2.CompareTo(5) is negative and x wins. An
    /// object without an ISortingOrder counts as 0 for both. Two colliders on one object compare
    /// equal, and List.Sort promises no order between them.
    /// </summary>
    static int CompareTopmostFirst(Collider2D x, Collider2D y)
    {
        var sx = x.GameObject.GetComponent<ISortingOrder>();
        var sy = y.GameObject.GetComponent<ISortingOrder>();
        var c = (sy?.SortingLayer ?? 0).CompareTo(sx?.SortingLayer ?? 0);
        if (c != 0) return c;
        c = (sy?.SortingOrder ?? 0).CompareTo(sx?.SortingOrder ?? 0);
        if (c != 0) return c;
        c = x.Transform.Position.Z.CompareTo(y.Transform.Position.Z);
        if (c != 0) return c;
        return y.GameObject.InstanceId.CompareTo(x.GameObject.InstanceId);
    }

    /// <summary>The nearest hit along the ray among the 3D colliders in the layers.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        foreach (var c in _colliders3D)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            // The nearest distance so far becomes the limit for the next collider, so farther ones
            // can give up early. A hit exactly at that limit may still be returned, so the strict
            // comparison keeps the first one found.
            if (c.Raycast(ray, out var h, found ? hit.Distance : maxDistance) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders3D)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        }
        // Nearest first; hits at equal distances come in no guaranteed order.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    void Step()
    {
        var dt = _runtime.Time.FixedDeltaTime;
        // Moves from a copy, so a change to _bodies during the loop cannot break the enumeration.
        _bodyBuffer.Clear();
        _bodyBuffer.AddRange(_bodies);
        foreach (var b in _bodyBuffer)
            if (b.IsActiveAndEnabled && b.BodyType != RigidbodyType2D.Static && b.Velocity != Vector2.Zero)
                b.Position += b.Velocity * dt;
        SolveJoints(dt);
        FindContacts();
    }

    void SolveJoints(float dt)
    {
        _jointBuffer.Clear();
        _jointBuffer.AddRange(_joints);
        foreach (var j in _jointBuffer)
        {
            // A joint marked broken is skipped even if it is still registered, so it breaks and
            // reports only once.
            if (!j.IsActiveAndEnabled || j.IsBroken) continue;
            var force = j.Solve(dt);
            j.ReactionForce = force;
            // A force equal to BreakForce still holds; only a greater one breaks the joint.
            if (force <= j.BreakForce) continue;
            // Marked before the message so handlers already see it broken, and destroyed after it
            // so they still receive a usable joint.
            j.IsBroken = true;
            j.GameObject.SendMessage("OnJointBreak2D", j);
            EngineObject.Destroy(j);
        }
    }

    /// <summary>
    /// Tests each couple of enabled colliders once, cheapest checks first, so the cost grows with
    /// the square of their number. Messages wait until the search is over, because handlers may add
    /// or remove colliders.
    /// </summary>
    void FindContacts()
    {
        // After the swap this holds the pairs from two steps ago, which are no longer needed.
        _nextPairs.Clear();
        _live.Clear();
        _facts.Clear();
        foreach (var c in _colliders2D)
        {
            if (!c.IsActiveAndEnabled) continue;
            _live.Add(c);
            _facts.Add((c.Bounds, c.AttachedRigidbody));
        }
        var live = _live;
        for (var i = 0; i < live.Count; i++)
        for (var j = i + 1; j < live.Count; j++)
        {
            var ba = _facts[i].Body;
            var bb = _facts[j].Body;
            if (ba is null && bb is null) continue;             // two static colliders never meet
            if (ba is not null && ReferenceEquals(ba, bb)) continue; // parts of one body
            if (!Touches(_facts[i].Bounds, _facts[j].Bounds)) continue;
            // Ordering by id gives a couple one key whatever its list positions: ids 7 and 3
            // always make (3, 7). Registering a collider again moves it in the list, so list order
            // would not do.
            var (a, b) = live[i].InstanceId < live[j].InstanceId ? (live[i], live[j]) : (live[j], live[i]);
            var trigger = a.IsTrigger || b.IsTrigger;
            if (!trigger && !IsDynamic(ba) && !IsDynamic(bb)) continue; // contacts need a moving body
            if (!live[i].IsTouching(live[j])) continue;
            var key = (a.InstanceId, b.InstanceId);
            // A pair is reused only while its kind is unchanged. If IsTrigger is switched during
            // contact, a new Pair replaces it, so the old kind gets an exit and the new kind an
            // enter.
            if (_pairs.TryGetValue(key, out var old) && old.Trigger == trigger)
            {
                old.Fresh = false;
                _nextPairs[key] = old;
            }
            else _nextPairs[key] = new Pair(a, b, trigger);
        }

        // Pairs that ended (apart, disabled or destroyed), then the ones that began or go on, in a stable order.
        _events.Clear();
        // A pair has ended if its key is gone or now holds a different object. Sorting by key
        // makes the message order independent of the dictionary's.
        foreach (var (key, p) in _pairs.OrderBy(kv => kv.Key))
            if (!_nextPairs.TryGetValue(key, out var now) || !ReferenceEquals(now, p)) _events.Add(p);
        foreach (var p in _events) Send(p, p.Trigger ? "OnTriggerExit2D" : "OnCollisionExit2D");
        _events.Clear();
        _events.AddRange(_nextPairs.OrderBy(kv => kv.Key).Select(kv => kv.Value));
        foreach (var p in _events)
            Send(p, p.Trigger ? (p.Fresh ? "OnTriggerEnter2D" : "OnTriggerStay2D") : (p.Fresh ? "OnCollisionEnter2D" : "OnCollisionStay2D"));
        _events.Clear();

        (_pairs, _nextPairs) = (_nextPairs, _pairs);
    }

    static bool IsDynamic(Rigidbody2D? b) => b is { BodyType: RigidbodyType2D.Dynamic };

    /// <summary>
    /// Coarse box test before the exact IsTouching. Boxes that share just an edge pass, leaving the
    /// decision to the shapes.
    /// </summary>
    static bool Touches(Mathematics.Rect a, Mathematics.Rect b) =>
        a.XMin <= b.XMax && b.XMin <= a.XMax && a.YMin <= b.YMax && b.YMin <= a.YMax;

    /// <summary>
    /// Trigger handlers get the other collider, collision handlers a Collision2D with the other's
    /// velocity relative to their own. With A moving at (2, 0) and B without a body, A is told (-2,
    /// 0) and B (2, 0). Both velocities are read before either delivery, so a handler that changes
    /// one cannot make the two sides disagree.
    /// </summary>
    static void Send(Pair p, string message)
    {
        if (p.Trigger)
        {
            Deliver(p.A, message, p.B);
            Deliver(p.B, message, p.A);
            return;
        }
        var va = p.A.AttachedRigidbody?.Velocity ?? Vector2.Zero;
        var vb = p.B.AttachedRigidbody?.Velocity ?? Vector2.Zero;
        Deliver(p.A, message, new Collision2D(p.B, p.A, vb - va));
        Deliver(p.B, message, new Collision2D(p.A, p.B, va - vb));
    }

    /// <summary>To the collider's object, and to its body's object when the body sits on a parent.</summary>
    static void Deliver(Collider2D self, string message, object argument)
    {
        // Only the destroyed side is skipped; the other still hears of the exit, with the
        // destroyed collider as its argument.
        if (self.IsDestroyed) return;
        self.GameObject.SendMessage(message, argument);
        var body = self.GameObject.GetComponentInParent<Rigidbody2D>();
        // Without the reference check, an object holding both collider and body would get the
        // message twice.
        if (body is not null && !ReferenceEquals(body.GameObject, self.GameObject)) body.GameObject.SendMessage(message, argument);
    }
}
