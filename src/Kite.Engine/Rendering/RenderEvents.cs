/*
 * Delivers rendering callbacks to components. One path scans a single object and calls its live
 * receivers at once; the other has Collect fill a caller-owned list, which RenderSystem reuses
 * each frame, for the second Send to walk later. Both paths end in Invoke, and the class itself
 * keeps no state.
 */
using Kite.Engine.Core;
using Kite.Engine.Logging;

namespace Kite.Engine.Rendering;

/// <summary>Finds and calls the rendering receivers of objects; a failing receiver is logged and skipped.</summary>
internal static class RenderEvents
{
    public static void Send(GameObject go, string name, Action<IRenderEventReceiver> call)
    {
        if (go.RenderReceiverCount == 0 || go.IsDestroyed || !go.ActiveInHierarchy) return;
        // By index: this runs for every visible renderer every frame, and a boxed enumerator each time adds up.
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not IRenderEventReceiver r || !IsLive(c)) continue;
            Invoke(c, r, name, call);
        }
    }

    public static void Send(List<(Component Component, IRenderEventReceiver Receiver)> receivers, string name,
        Action<IRenderEventReceiver> call)
    {
        // Liveness is tested again because an earlier call may have destroyed or disabled a
        // component since Collect ran. A call must not alter this list, or the enumerator throws.
        foreach (var (c, r) in receivers)
            if (IsLive(c)) Invoke(c, r, name, call);
    }

    /// <summary>Every live receiver of the runtime's objects.</summary>
    public static void Collect(IReadOnlyList<GameObject> objects, List<(Component, IRenderEventReceiver)> into)
    {
        into.Clear();
        for (var k = 0; k < objects.Count; k++)
        {
            var go = objects[k];
            if (go.RenderReceiverCount == 0 || go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is IRenderEventReceiver r && IsLive(components[i])) into.Add((components[i], r));
        }
    }

    /// <summary>
    /// Refills and returns the caller's own list, in component order, so a result lasts only until
    /// that list is passed in again.
    /// </summary>
    public static List<IRenderImageReceiver> ImageReceivers(GameObject go, List<IRenderImageReceiver> list)
    {
        list.Clear();
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IRenderImageReceiver r && IsLive(components[i])) list.Add(r);
        return list;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state here, so it counts until destroyed.
    /// </summary>
    static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    static void Invoke(Component c, IRenderEventReceiver r, string name, Action<IRenderEventReceiver> call)
    {
        // Caught per call so the remaining receivers still run; the name only feeds the log.
        try { call(r); }
        catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{name} on '{c.Name}'"); }
    }
}
