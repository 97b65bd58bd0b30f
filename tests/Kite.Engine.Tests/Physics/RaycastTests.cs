/*
 * Checks ray casts against mesh colliders: hit data, misses, layer masks, ordering and rays made
 * by a camera. The tests place square quads that face −Z and mostly shoot along +Z from z −10, so
 * a quad at depth z is hit at distance 10 + z. No test steps the runtime, so the queries must pick
 * up changes to transforms, meshes and enabled state without a frame in between.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;
using PhysicsApi = Kite.Engine.Physics.Physics;

namespace Kite.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    readonly EngineRuntime _runtime = new(new EngineOptions { Clock = new FixedStepClock(0.02) });

    public void Dispose() => _runtime.Dispose();

    /// <summary>The canvas quad a painter builds: facing a camera in front of it, texture 0..1 from the lower left.</summary>
    static Mesh QuadMesh(float width, float height)
    {
        // Half sizes, which centre the quad on its object's origin.
        float x = width / 2, y = height / 2;
        // The corners run top right, bottom right, bottom left, top left. Both triangles wind
        // clockwise as seen from −Z, which makes that the front; reversing the indices would make
        // the forward rays miss. The shared diagonal runs from the lower left to the upper right.
        return new Mesh
        {
            Vertices = [new(x, y, 0), new(x, -y, 0), new(-x, -y, 0), new(-x, y, 0)],
            Uv = [new(1, 1), new(1, 0), new(0, 0), new(0, 1)],
            Triangles = [0, 1, 2, 2, 3, 0],
        };
    }

    /// <summary>
    /// With the default size of 2 the quad reaches from −1 to 1 around its position, so a local x
    /// maps to the texture coordinate (x + 1) / 2.
    /// </summary>
    static MeshCollider Quad(string name, Vector3 position, float size = 2f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<MeshCollider>();
        c.SharedMesh = QuadMesh(size, size);
        return c;
    }

    /// <summary>
    /// The direction has length 1, so hit distances come out in world units.
    /// </summary>
    static Ray Forward(float x, float y) => new(new Vector3(x, y, -10), Vector3.UnitZ);

    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(0.5f, -0.5f, 0.75f, 0.25f)]
    [InlineData(-0.9f, 0.9f, 0.05f, 0.95f)]
    [InlineData(0.99f, 0.99f, 0.995f, 0.995f)]
    [InlineData(-1f, -1f, 0f, 0f)]   // the corner itself
    public void Hit_reports_the_texture_coordinate_under_the_ray(float x, float y, float u, float v)
    {
        // At x 0.5 and y −0.5 the coordinates are (0.5 + 1) / 2 = 0.75 and (−0.5 + 1) / 2 = 0.25.
        // The ray through (−1, −1) shows that the outline belongs to the quad.
        var quad = Quad("canvas", Vector3.Zero);
        Assert.True(PhysicsApi.Raycast(Forward(x, y), out var hit));
        Assert.Same(quad, hit.Collider);
        Assert.Equal(u, hit.TextureCoord.X, 4);
        Assert.Equal(v, hit.TextureCoord.Y, 4);
        Assert.Equal(10f, hit.Distance, 4);
        Assert.Equal(new Vector3(x, y, 0), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal); // towards the caster
    }

    /// <summary>
    /// Each row differs from a plain hit in one respect. The text is passed to the assertion, so a
    /// failure names its case. The short ray ends at 9.5, half a unit before the quad at distance
    /// 10.
    /// </summary>
    public static TheoryData<string, Ray, float> Misses => new()
    {
        { "beside the quad", Forward(1.5f, 0f), float.PositiveInfinity },
        { "from behind", new Ray(new Vector3(0, 0, 10), -Vector3.UnitZ), float.PositiveInfinity },
        { "pointing away", new Ray(new Vector3(0, 0, -10), -Vector3.UnitZ), float.PositiveInfinity },
        { "too short", Forward(0f, 0f), 9.5f },
        { "edge-on", new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Misses_report_nothing(string why, Ray ray, float maxDistance)
    {
        Quad("canvas", Vector3.Zero);
        Assert.False(PhysicsApi.Raycast(ray, out _, maxDistance), why);
    }

    [Fact]
    public void Moved_scaled_and_turned_colliders_are_hit_where_they_are()
    {
        var quad = Quad("canvas", new Vector3(5, 0, 3));
        // Scaled by 2 about (5, 0), the quad spans x 3 to 7 and y −2 to 2. The ray at (6, 1) is 1
        // unit off the centre on both axes: (1 + 2) / 4 = 0.75.
        quad.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.True(PhysicsApi.Raycast(Forward(6f, 1f), out var hit));
        Assert.Equal(13f, hit.Distance, 4);
        Assert.Equal(new Vector2(0.75f, 0.75f), hit.TextureCoord);

        // Turned half a turn about y it shows its back to the caster.
        quad.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Assert.False(PhysicsApi.Raycast(Forward(6f, 1f), out _));
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(6, 1, 20), -Vector3.UnitZ), out hit));
        // World x 6 is 1 unit right of the centre, which the half turn makes local x −0.5, and
        // (−0.5 + 1) / 2 = 0.25.
        Assert.Equal(0.25f, hit.TextureCoord.X, 4); // mirrored as seen from the other side
    }

    [Theory]
    [InlineData(LayerMask.DefaultRaycastLayers, "near")]
    [InlineData(1 << 0, "far")]                  // only layer 0: the near quad on layer 3 is skipped
    [InlineData(1 << 3, "near")]
    [InlineData(1 << 7, null)]
    public void Nearest_hit_within_the_layers_wins(int mask, string? expected)
    {
        // The far quad is created first, so returning the first collider found would fail. The
        // distances are 12 for far and 9 for near.
        Quad("far", new Vector3(0, 0, 2));
        Quad("near", new Vector3(0, 0, -1), layer: 3);
        var found = PhysicsApi.Raycast(Forward(0, 0), out var hit, float.PositiveInfinity, mask);
        Assert.Equal(expected, found ? hit.Collider.Name : null);
    }

    [Fact]
    public void Ignore_raycast_layer_disabled_and_inactive_colliders_are_not_hit()
    {
        // The three colliders that must be passed over all lie on the ray in front of the live
        // one, so each would show up in the list if its rule were broken.
        Quad("ignored", new Vector3(0, 0, -3), layer: LayerMask.IgnoreRaycastLayer);
        var disabled = Quad("disabled", new Vector3(0, 0, -2));
        disabled.Enabled = false;
        var inactive = Quad("inactive", new Vector3(0, 0, -1));
        inactive.GameObject.SetActive(false);
        Quad("live", new Vector3(0, 0, 4));
        var all = PhysicsApi.RaycastAll(Forward(0, 0));
        Assert.Equal(["live"], all.Select(h => h.Collider.Name));
    }

    [Fact]
    public void Every_collider_along_the_ray_nearest_first()
    {
        // Created out of order, so the sorted result cannot come from creation order.
        Quad("c", new Vector3(0, 0, 3));
        Quad("a", new Vector3(0, 0, -3));
        Quad("b", new Vector3(0, 0, 0));
        var hits = PhysicsApi.RaycastAll(Forward(0, 0));
        Assert.Equal(["a", "b", "c"], hits.Select(h => h.Collider.Name));
        Assert.Equal([7f, 10f, 13f], hits.Select(h => h.Distance));
    }

    [Fact]
    public void The_collider_takes_the_mesh_of_its_mesh_filter_and_follows_its_changes()
    {
        var go = new GameObject("filtered");
        var mesh = QuadMesh(2, 2);
        // The collider is never given a mesh itself; it has to find the one on the filter beside
        // it.
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var collider = go.AddComponent<MeshCollider>();
        Assert.Same(mesh, collider.SharedMesh);
        Assert.True(PhysicsApi.Raycast(Forward(-0.5f, 0.2f), out var hit)); // above the diagonal: the second triangle
        // The index counts triangles, not entries of the index array: triangle 1 starts at entry
        // 3.
        Assert.Equal(1, hit.TriangleIndex);

        // The mesh is changed in place and not assigned again, so a collider that kept shape data
        // from the first cast would still report a hit.
        mesh.Vertices = [Vector3.Zero]; // fewer vertices drop the triangles
        Assert.False(PhysicsApi.Raycast(Forward(-0.5f, 0.2f), out _));
    }

    /// <summary>
    /// In the second row, x 540 of 720 is half way from the centre to the right edge. The half
    /// width is 720/1280 = 0.5625, so the ray passes x 0.28125 and u is (0.28125 + 1) / 2 =
    /// 0.640625. In the last row y is 2.88675 on a quad reaching ±10, so v is 12.88675 / 20 =
    /// 0.644338.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float> CameraRays => new()
    {
        // orthographic, quad size, screen x, y → texture coordinate; the screen is 720 × 1280
        { true, 2, 360, 640, 0.5f, 0.5f },            // the screen centre
        { true, 2, 540, 960, 0.640625f, 0.75f },      // half way to the top right: x reaches 0.5 × 1 × 720/1280
        { false, 20, 360, 640, 0.5f, 0.5f },
        { false, 20, 360, 960, 0.5f, 0.644338f },     // 10 units away, half way up a 60° view: y = 10 tan 30° / 2
    };

    [Theory]
    [MemberData(nameof(CameraRays))]
    public void A_camera_ray_through_a_screen_point_hits_the_texture_under_it(bool orthographic, float size, float x, float y, float u, float v)
    {
        var camGo = new GameObject("cam");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // This is half the view's height, so the orthographic view spans y −1 to 1. The
        // perspective rows depend on the field of view instead.
        cam.OrthographicSize = 1;
        cam.FieldOfView = 60;
        Quad("canvas", Vector3.Zero, size);
        Assert.True(PhysicsApi.Raycast(cam.ScreenPointToRay(new Vector3(x, y, 0)), out var hit));
        Assert.Equal(u, hit.TextureCoord.X, 4);
        Assert.Equal(v, hit.TextureCoord.Y, 4);
    }
}
