/*
 * Checks how transforms combine through parents: world position and scale, reparenting, sibling
 * order and the active flag. Each test builds a small hierarchy and reads it back directly,
 * without running a frame, so changes have to show at once. The fixture supplies the runtime that
 * the objects live in.
 */
using System.Numerics;
using Kite.Engine.Core;

namespace Kite.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Compares by distance with a tolerance of 0.0001, because turning a vector in floating point
    /// rarely gives exact whole numbers.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_the_parent_chain()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Scale comes first, then rotation, then translation: (1,0,0) becomes (2,0,0), then
        // (0,2,0), then (10,2,0).
        Near(new Vector3(10, 2, 0), child.Position); // scaled by 2, turned a quarter anticlockwise
        Near(new Vector3(2, 2, 2), child.LossyScale);

        parent.Position = new Vector3(0, 0, 0); // moving the parent moves the cached child
        Near(new Vector3(0, 2, 0), child.Position);
        // A transform's own position is the origin of its local space, so the inverse gives
        // (0,0,0) and the added vector gives (1,0,0).
        Near(new Vector3(1, 0, 0), child.InverseTransformPoint(child.Position) + new Vector3(1, 0, 0));
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_unless_asked_not_to()
    {
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(5, 5, 0);
        var b = new GameObject("b").Transform;
        b.Position = new Vector3(1, 2, 0);

        b.SetParent(a);
        Near(new Vector3(1, 2, 0), b.Position);
        // The local position is recomputed to hold the world position still: (1,2) - (5,5) =
        // (-4,-3).
        Near(new Vector3(-4, -3, 0), b.LocalPosition);

        // Here the local value is kept instead, and without a parent it becomes the world
        // position.
        b.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-4, -3, 0), b.Position);
    }

    [Fact]
    public void Sibling_order_and_cycles()
    {
        var root = new GameObject("root").Transform;
        var kids = Enumerable.Range(0, 3).Select(i =>
        {
            var t = new GameObject($"k{i}").Transform;
            t.SetParent(root);
            return t;
        }).ToArray();

        kids[2].SetAsFirstSibling();
        Assert.Equal(["k2", "k0", "k1"], root.Children.Select(c => c.Name));
        // An index past the end is clamped to the last place, so 5 becomes 2 among three children
        // and the order is k0, k1, k2.
        kids[2].SetSiblingIndex(5);
        Assert.Equal(2, kids[2].GetSiblingIndex());
        // A parent may not move under its own descendant, as that would close the chain into a
        // loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(kids[0]));
        Assert.Equal("root/k1", kids[1].GetPath());
    }

    [Fact]
    public void Deactivating_a_parent_hides_the_children_but_keeps_their_own_flag()
    {
        var p = new GameObject("p");
        var c = new GameObject("c");
        c.Transform.SetParent(p.Transform);
        p.SetActive(false);
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
        // The child's own flag stayed true all along, so leaving the inactive parent is enough to
        // make it active again.
        c.Transform.SetParent(null);
        Assert.True(c.ActiveInHierarchy);
    }
}
