using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Physics;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Physics;

/// <summary>A stand-in renderer that gives its object a draw order.</summary>
public sealed class SortedSprite : Component, ISortingOrder
{
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
}

public sealed class PointQueryTests : IDisposable
{
    readonly EngineRuntime _runtime = new(new EngineOptions { Clock = new FixedStepClock(0.02) });

    public PointQueryTests()
    {
        // A scene of overlapping sprites around the origin:
        //   back    box 4×4 at z 0                       layer 0
        //   front   circle r 1 at (1, 0), z −1           layer 0 (nearer the camera than back)
        //   ordered triangle at z 5 with sorting order 10  layer 8 (drawn on top despite its depth)
        //   turned  box 2×0.2 turned 90° at (−1.5, 0)     layer 0
        //   hidden  box 10×10, object inactive
        Box("back", Vector3.Zero, new Vector2(4, 4));
        var front = new GameObject("front");
        front.Transform.Position = new Vector3(1, 0, -1);
        front.AddComponent<CircleCollider2D>().Radius = 1;
        var ordered = new GameObject("ordered") { Layer = 8 };
        ordered.Transform.Position = new Vector3(0, 0, 5);
        ordered.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(2, 0), new(0, 2)];
        ordered.AddComponent<SortedSprite>().SortingOrder = 10;
        var turned = Box("turned", new Vector3(-1.5f, 0, 0), new Vector2(2, 0.2f));
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Box("hidden", Vector3.Zero, new Vector2(10, 10)).GameObject.SetActive(false);
    }

    public void Dispose() => _runtime.Dispose();

    static BoxCollider2D Box(string name, Vector3 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    [Theory]
    [InlineData(0.5f, 0.5f, LayerMask.AllLayers, "ordered,front,back")]
    [InlineData(0.5f, 0.5f, ~(1 << 8), "front,back")]
    [InlineData(0.5f, 0.5f, 1 << 8, "ordered")]
    [InlineData(1.9f, -0.1f, LayerMask.AllLayers, "front,back")]
    [InlineData(-1.5f, 0.9f, LayerMask.AllLayers, "turned,back")]  // along the turned box's long side
    [InlineData(-0.9f, 0f, LayerMask.AllLayers, "back")]           // beside the turned box
    [InlineData(1.5f, 1.5f, LayerMask.AllLayers, "back")]          // past the triangle's slanted edge
    [InlineData(2f, 2f, LayerMask.AllLayers, "back")]              // on the box's corner
    [InlineData(3f, 0f, LayerMask.AllLayers, "")]
    [InlineData(0.5f, 0.5f, 0, "")]
    public void All_colliders_at_a_point_topmost_first(float x, float y, int mask, string expected)
    {
        var hits = Physics2D.OverlapPointAll(new Vector2(x, y), mask);
        Assert.Equal(expected, string.Join(",", hits.Select(c => c.Name)));
        Assert.Equal(hits.FirstOrDefault(), Physics2D.OverlapPoint(new Vector2(x, y), mask));
    }

    [Theory]
    [InlineData(0, 0, -1f, "front")]    // equal order: nearer the camera wins
    [InlineData(0, 0, 1f, "back")]
    [InlineData(0, 5, 1f, "front")]     // higher order beats depth
    [InlineData(1, -5, 1f, "front")]    // a higher sorting layer beats order
    [InlineData(-1, 5, -1f, "back")]
    public void Sorting_layer_then_order_then_depth_decide_the_topmost(int layer, int order, float z, string expected)
    {
        Box("back", new Vector3(10, 0, 0), Vector2.One);
        var f = Box("front", new Vector3(10, 0, z), Vector2.One);
        var sprite = f.GameObject.AddComponent<SortedSprite>();
        sprite.SortingLayer = layer;
        sprite.SortingOrder = order;
        Assert.Equal(expected, Physics2D.OverlapPoint(new Vector2(10, 0))?.Name);
    }

    [Theory]
    [InlineData(3.5f, 0f, 1.45f, "")]                 // just short of the big box's edge at x 2
    [InlineData(3.5f, 0f, 1.55f, "ordered,front,back")] // past it: the box, the triangle's corner and the circle
    [InlineData(0.5f, 0.5f, 0.1f, "ordered,front,back")]
    [InlineData(-1.5f, 3f, 1.95f, "ordered,back")]    // short of the turned box's end at y 1
    [InlineData(-1.5f, 3f, 2.05f, "ordered,turned,back")]
    [InlineData(0f, 0f, 50f, "ordered,front,turned,back")] // swallows everything whole
    public void Colliders_overlapping_a_circle_topmost_first(float x, float y, float r, string expected)
    {
        var hits = Physics2D.OverlapCircleAll(new Vector2(x, y), r);
        Assert.Equal(expected, string.Join(",", hits.Select(c => c.Name)));
    }

    [Theory]
    [InlineData(2.5f, -1f, 3f, 1f, "")]
    [InlineData(1.5f, -0.5f, 3f, -0.2f, "front,back")]   // corners in either order give the same area
    [InlineData(3f, -0.2f, 1.5f, -0.5f, "front,back")]
    [InlineData(1.5f, -0.5f, 3f, 0.2f, "ordered,front,back")]
    [InlineData(-1.45f, -0.05f, -1.4f, 0.05f, "turned,back")]
    public void Colliders_overlapping_an_area(float ax, float ay, float bx, float by, string expected)
    {
        var hits = Physics2D.OverlapAreaAll(new Vector2(ax, ay), new Vector2(bx, by));
        Assert.Equal(expected, string.Join(",", hits.Select(c => c.Name)));
        Assert.Equal(hits.FirstOrDefault(), Physics2D.OverlapArea(new Vector2(ax, ay), new Vector2(bx, by)));
    }

    [Fact]
    public void Sprite_renderers_give_their_objects_the_draw_order()
    {
        var under = Box("under", new Vector3(40, 0, -5), Vector2.One);
        under.GameObject.AddComponent<Kite.Engine.Rendering.SpriteRenderer>().SortingOrder = 1;
        var over = Box("over", new Vector3(40, 0, 5), Vector2.One);
        over.GameObject.AddComponent<Kite.Engine.Rendering.SpriteRenderer>().SortingOrder = 2;
        Assert.Equal(["over", "under"], Physics2D.OverlapPointAll(new Vector2(40, 0)).Select(c => c.Name));
    }

    [Fact]
    public void Disabling_or_destroying_a_collider_removes_it_from_queries()
    {
        var box = Box("solo", new Vector3(20, 0, 0), Vector2.One);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(20, 0)));
        box.Enabled = false;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(20, 0)));
        box.Enabled = true;
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(20, 0)));
        EngineObject.DestroyImmediate(box.GameObject);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(20, 0)));
    }

    [Theory]
    [InlineData(0.5f, 2f, 1f, 0.99f, true)]
    [InlineData(0.5f, 2f, 1f, 1.01f, false)]
    [InlineData(0.5f, 1f, 2f, 0.99f, true)]   // the larger scale sizes the circle in every direction
    [InlineData(0.5f, 1f, 1f, 0.6f, false)]
    [InlineData(1f, 1f, 1f, 0.99f, true)]
    public void Circle_radius_follows_the_larger_scale(float radius, float sx, float sy, float px, bool inside)
    {
        var go = new GameObject("round");
        go.Transform.Position = new Vector3(30, 0, 0);
        go.Transform.LocalScale = new Vector3(sx, sy, 1);
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        Assert.Equal(inside, c.OverlapPoint(new Vector2(30 + px, 0)));
    }
}
