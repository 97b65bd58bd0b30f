/*
 * Takes components from Awake through OnEnable, Start and the frame passes to OnDisable and
 * OnDestroy. Enabling a behaviour queues it for RunStarts, which the frame loop calls ahead of the
 * fixed steps and updates; those passes skip whatever has not started. Flags on the component
 * (Awoken, EnabledCalled, Started) record how far it has come and keep a step from running twice.
 * RunStarts and Pass share one buffer, so neither may be entered from a callback the other is
 * making.
 */
using Kite.Engine.Core;
using Kite.Engine.Logging;

namespace Kite.Engine.Runtime;

/// <summary>
/// Calls the life-cycle methods of components in the order objects expect, and runs the per-frame passes over
/// a snapshot so that behaviours may add, enable, disable or destroy others while a pass runs.
/// </summary>
public sealed class Lifecycle
{
    readonly EngineRuntime _runtime;
    readonly List<Behaviour> _behaviours = [];
    readonly List<Behaviour> _pendingStart = [];
    readonly List<Behaviour> _buffer = [];
    bool _behavioursDirty;

    internal Lifecycle(EngineRuntime runtime) => _runtime = runtime;

    public int BehaviourCount => _behaviours.Count;

    internal void ComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            _behaviours.Add(b);
            _passes.Changed();
        }
        if (!c.GameObject.ActiveInHierarchy) return;
        Awaken(c);
        // Checked afresh because Awake may have disabled or destroyed the component or switched
        // its object off.
        if (c is Behaviour { Enabled: true } be && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) Enable(be);
    }

    internal void Enable(Behaviour b)
    {
        // EnabledCalled pairs OnEnable with OnDisable. It is set before the callback, so enabling
        // again from inside OnEnable does nothing.
        if (b.EnabledCalled || b.IsDestroyed) return;
        b.EnabledCalled = true;
        if (!b.Started) _pendingStart.Add(b);
        b.OnBecameLive();
        Safe(b, "OnEnable", static x => x.CallOnEnable());
    }

    internal void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Safe(b, "OnDisable", static x => x.CallOnDisable());
        b.OnBecameDead();
    }

    /// <summary>The object's active-in-hierarchy state flipped: wake, enable or disable the subtree it governs.</summary>
    internal void HierarchyActivationChanged(GameObject root, bool active)
    {
        foreach (var go in Governed(root))
        {
            if (active)
            {
                foreach (var c in go.Components.ToArray())
                {
                    if (c.IsDestroyed || !go.ActiveInHierarchy) continue;
                    Awaken(c);
                    if (c is Behaviour { Enabled: true } b && go.ActiveInHierarchy) Enable(b);
                }
            }
            else
            {
                foreach (var c in go.Components.ToArray())
                    if (c is Behaviour b) Disable(b);
                // Disable does not call StopAll, so switching the object off does it here, after
                // all the OnDisable calls, which also catches coroutines those calls started.
                foreach (var c in go.Components)
                    if (c is Behaviour b) _runtime.Coroutines.StopAll(b);
            }
        }
    }

    internal void DestroyObject(GameObject go)
    {
        var all = go.SelfAndDescendants(includeInactive: true).ToList();
        // The whole subtree is disabled before the first OnDestroy, so OnDisable still finds the
        // other components in place.
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
                if (c is Behaviour b) Disable(b);
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray()) TearDown(c);
        }
        // Children first, so that each one leaves its parent's list before the parent goes.
        for (var i = all.Count - 1; i >= 0; i--)
        {
            var o = all[i];
            o.Transform.DetachFromParent();
            o.DestroyInternal();
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (c is Transform)
        {
            Log.Error($"Can't destroy the Transform of '{c.Name}'; destroy the object instead.");
            return;
        }
        if (c is Behaviour b) Disable(b);
        TearDown(c);
        c.GameObject.RemoveComponent(c);
    }

    void TearDown(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            _runtime.Coroutines.StopAll(b);
            _runtime.Invokes.Cancel(b, null);
        }
        // A component whose object was never active got no Awake, so it gets no OnDestroy either.
        if (c.Awoken) Safe(c, "OnDestroy", static x => x.CallOnDestroy());
        c.DestroyInternal();
        // The list may be under use by a pass, so removal waits for the next Compact; until then
        // BehaviourCount includes the destroyed behaviour.
        if (c is Behaviour) _behavioursDirty = true;
    }

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _buffer.Clear();
        _buffer.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var b in _buffer)
        {
            // Enabled, disabled and enabled again before its first frame, a behaviour is queued
            // twice; Started drops the second entry.
            if (b.IsDestroyed || b.Started) continue;
            // A behaviour disabled before its first frame starts when it is next enabled.
            if (!b.IsActiveAndEnabled) { continue; }
            if (b.IsDestroyPending || b.GameObject.IsDestroyPending) continue;
            b.Started = true;
            Safe(b, "Start", static x => x.CallStart());
        }
        _buffer.Clear();
    }

    internal void FixedUpdate() => Pass("FixedUpdate", static b => b.CallFixedUpdate(), FramePasses.FixedUpdate);
    internal void Update() => Pass("Update", static b => b.CallUpdate(), FramePasses.Update);
    internal void LateUpdate() => Pass("LateUpdate", static b => b.CallLateUpdate(), FramePasses.LateUpdate);

    internal void Broadcast(string name, Action<Behaviour> call) => Pass(name, call, FramePasses.None, requireStarted: false);

    /// <param name="only">A frame pass goes only over the behaviours whose type overrides its method: most
    /// components (renderers, colliders) have none, and a scene holds thousands of them.</param>
    void Pass(string name, Action<Behaviour> call, FramePasses only, bool requireStarted = true)
    {
        // Must come before the buffer is filled: dropping destroyed behaviours also marks the pass
        // lists stale, so Overriding rebuilds them.
        Compact();
        _buffer.Clear();
        _buffer.AddRange(only == FramePasses.None ? _behaviours : _passes.Overriding(only, _behaviours));
        foreach (var b in _buffer)
        {
            // A behaviour added during Update has its Start in the next frame, so this frame's
            // LateUpdate passes it by. Broadcasts do reach enabled behaviours that have not
            // started.
            if (requireStarted && !b.Started) continue;
            // Read at call time, since an earlier call in this pass may have disabled or destroyed
            // this one.
            if (!b.EnabledCalled || b.IsDestroyed) continue;
            Safe(b, name, call);
        }
        _buffer.Clear();
    }

    readonly FramePassTable _passes = new();

    void Compact()
    {
        if (!_behavioursDirty) return;
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _behavioursDirty = false;
        _passes.Changed();
    }

    void Awaken(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        Safe(c, "Awake", static x => x.CallAwake());
    }

    /// <summary>The objects whose active-in-hierarchy state follows <paramref name="root"/>'s: stop at children that are off themselves.</summary>
    static IEnumerable<GameObject> Governed(GameObject root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var go = t.GameObject;
            if (go.IsDestroyed) continue;
            // The root is exempt because it is itself off when the change is a deactivation.
            if (!ReferenceEquals(go, root) && !go.ActiveSelf) continue;
            yield return go;
            // Pushed last to first so that the first child is popped first. This runs after the
            // caller has handled the parent, so children its callbacks added or removed are taken
            // into account.
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>
    /// An exception from a callback is logged and goes no further, so the remaining components
    /// still get their calls and a tear-down runs to its end.
    /// </summary>
    static void Safe<T>(T target, string method, Action<T> call) where T : Component
    {
        try { call(target); }
        catch (Exception ex) { Log.Exception(ex, $"{target.GetType().Name}.{method} on '{target.Name}'"); }
    }
}
