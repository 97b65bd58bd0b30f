using System.Numerics;
using Kite.Engine.Bones2D;

namespace Kite.Engine.Tests.Bones2D;

/// <summary>Poses of the test armature at chosen times, against values worked out by hand (armature space:
/// pixels, y down, angles growing clockwise on screen).</summary>
public sealed class PoseTests
{
    const float Tol = 1e-3f;
    static readonly float R2 = MathF.Sqrt(2);

    internal static ArmaturePose PoseAt(string armature, string? animation, float time, string json = TestArmature.Skeleton)
    {
        var skeleton = TestArmature.Read(json);
        var data = skeleton.Find(armature)!;
        var pose = new ArmaturePose(data);
        var player = new AnimationPlayer(data);
        if (animation is not null) Assert.NotNull(player.GotoAndStop(animation, time));
        player.Apply(pose);
        pose.Update();
        return pose;
    }

    static void AssertWorld(ArmaturePose pose, string bone, float x, float y, float rotation, float scaleX)
    {
        var t = pose.WorldTransformOf(pose.Data.BoneIndex(bone));
        Assert.True(MathF.Abs(t.X - x) < Tol && MathF.Abs(t.Y - y) < Tol, $"{bone} at ({t.X}, {t.Y}), expected ({x}, {y})");
        Assert.True(MathF.Abs(Transform2D.NormalizeAngle(t.Rotation - rotation)) < Tol, $"{bone} turned {t.Rotation}, expected {rotation}");
        Assert.True(MathF.Abs(t.ScaleX - scaleX) < Tol, $"{bone} scaled {t.ScaleX}, expected {scaleX}");
    }

    // body: setup (100, 0) scale 2x1; at 0.5 s of "move" it has moved (10, 5) and turned 45°. Its children's offsets
    // go through its matrix: (50, 0) becomes 50·2·(cos 45, sin 45) = (70.711, 70.711), (20, 0) → (28.284, 28.284),
    // (10, 0) → (14.142, 14.142).
    public static TheoryData<float, string, float, float, float, float> MoveCases => new()
    {
        { 0f, "body", 100, 0, 0, 2 },
        { 0f, "arm", 200, 0, 0, 2 },
        { 0.5f, "body", 110, 5, 45, 2 },
        { 0.5f, "arm", 110 + 50 * R2, 5 + 50 * R2, 45, 2 },
        // Does not take the parent's turn, still its scale.
        { 0.5f, "fixed", 110 + 20 * R2, 5 + 20 * R2, 0, 2 },
        // Takes the turn but not the scale.
        { 0.5f, "half", 110 + 10 * R2, 5 + 10 * R2, 45, 1 },
        // The arm's scale holds at 1 for the first half (no tween), then goes linearly to 2: 1.5 at 0.75 s.
        { 0.3f, "arm", 106 + 50 * 2 * MathF.Cos(27 * MathF.PI / 180), 3 + 50 * 2 * MathF.Sin(27 * MathF.PI / 180), 27, 2 },
        { 0.75f, "arm", 115 + 50 * 2 * MathF.Cos(67.5f * MathF.PI / 180), 7.5f + 50 * 2 * MathF.Sin(67.5f * MathF.PI / 180), 67.5f, 3 },
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void Bone_timelines_and_inherit_flags_give_the_worked_out_world_pose(float time, string bone, float x, float y, float rotation, float scaleX) =>
        AssertWorld(PoseAt("Tester", "move", time), bone, x, y, rotation, scaleX);

    [Fact]
    public void Easing_curve_and_turn_direction_give_the_worked_out_local_values()
    {
        var half = PoseAt("Tester", "ease", 0.5f);
        var data = half.Data;
        // tweenEasing 1 eases out: 1 - (1 - 0.5)² = 0.75 of the way, 75 of 100.
        Assert.Equal(175f, half.LocalOf(data.BoneIndex("body")).X, 3);
        // 170° to -170° the short way passes 180°; with clockwise -1 it goes back the long way, through 0°.
        Assert.Equal(180f, MathF.Abs(Transform2D.NormalizeAngle(half.LocalOf(data.BoneIndex("fixed")).Rotation)), 3);
        Assert.Equal(0f, half.LocalOf(data.BoneIndex("half")).Rotation, 3);
        // The curve's x runs t³ and its y 1 - (1 - t)³: at x = 0.125, t = 0.5 and y = 0.875.
        var early = PoseAt("Tester", "ease", 0.125f);
        Assert.Equal(50f + 87.5f, early.LocalOf(data.BoneIndex("arm")).X, 2);
    }

    [Fact]
    public void A_crossfade_weighs_the_two_animations_by_their_fades()
    {
        var data = TestArmature.Read().Find("Tester")!;
        var pose = new ArmaturePose(data);
        var player = new AnimationPlayer(data);
        player.GotoAndPlay("move", 0.5f);
        player.Advance(0);
        player.FadeIn("ease", 0.2f);
        player.Advance(0.1f);
        player.Apply(pose);
        pose.Update();
        // Half way: "move" held at 0.5 s (body +10, +5, 45°) and "ease" at 0.1 s (eased out: 1 - 0.9² = 0.19 of
        // 100) count half each.
        var body = pose.LocalOf(data.BoneIndex("body"));
        Assert.Equal(100 + 0.5f * 10 + 0.5f * 19, body.X, 3);
        Assert.Equal(0.5f * 5, body.Y, 3);
        Assert.Equal(0.5f * 45, body.Rotation, 3);
        player.Advance(0.1f);
        player.Apply(pose);
        pose.Update();
        // Faded: only "ease" at 0.2 s, 1 - 0.8² = 0.36.
        Assert.Equal(["ease"], player.States.Select(s => s.Name));
        Assert.Equal(136f, pose.LocalOf(data.BoneIndex("body")).X, 3);
        Assert.Equal(0f, pose.LocalOf(data.BoneIndex("body")).Rotation, 3);
    }

    [Theory]
    [InlineData(true, 0f, 100f, 0f, 90f)]
    [InlineData(false, 90f, 0f, 100f, 0f)]
    public void Two_bone_ik_bends_the_way_asked_and_reaches_the_target(bool bendPositive, float upperRotation, float lowerX, float lowerY, float lowerRotation)
    {
        // Both bones 100 long, the target at (100, 100): 141.4 away at 45°, so the elbow opens 45° either side.
        var json = TestArmature.Skeleton.Replace("\"bendPositive\": true", $"\"bendPositive\": {(bendPositive ? "true" : "false")}");
        var pose = PoseAt("Reach", null, 0, json);
        AssertWorld(pose, "upper", 0, 0, upperRotation, 1);
        AssertWorld(pose, "lower", lowerX, lowerY, lowerRotation, 1);
    }

    [Fact]
    public void One_bone_ik_turns_by_its_weight()
    {
        // The goal lies straight below the aiming bone (90°); at weight 0.5 it turns half way.
        var pose = PoseAt("Reach", null, 0);
        AssertWorld(pose, "aim", -50, 0, 45, 1);
        pose.IkWeights[1] = 1;
        pose.Update();
        AssertWorld(pose, "aim", -50, 0, 90, 1);
    }

    [Fact]
    public void Slot_display_colour_and_drawing_order_follow_their_timelines()
    {
        var before = PoseAt("Tester", "move", 0.4f);
        var face = before.Data.SlotIndex("face");
        Assert.Equal(0, before.DisplayIndex[face]);
        Assert.Equal(0.6f, before.Colors[face].A, 4);
        Assert.Equal([0, 1, 2, 3, 4, 5], before.DrawOrder);
        var after = PoseAt("Tester", "move", 0.5f);
        Assert.Equal(1, after.DisplayIndex[face]);
        Assert.Equal(0.5f, after.Colors[face].A, 4);
        // Slot 0 moved two places up; the others keep their order.
        Assert.Equal([1, 2, 0, 3, 4, 5], after.DrawOrder);
    }

    [Fact]
    public void Meshes_follow_deform_and_bone_weights()
    {
        var skeleton = TestArmature.Read();
        var atlas = TestArmature.ReadAtlas();
        var instance = new ArmatureInstance(skeleton, skeleton.Find("Tester")!, atlas);
        instance.Player.GotoAndStop("move", 0.5f);
        var mesh = new ArmatureMesh();
        mesh.Build(instance, Matrix3x2.Identity, Kite.Engine.Mathematics.Color.White);
        var tri = Part(mesh, instance, "skin");
        // Vertex 1 (40, 0) takes half its deform (10, 20): (45, 10) in the arm's space, whose matrix at 0.5 s is
        // the body's (2·cos 45, 2·sin 45, -sin 45, cos 45) moved to the arm's origin.
        var arm = new Vector2(110 + 50 * R2, 5 + 50 * R2);
        AssertNear(arm + new Vector2(45 * R2 - 10 / R2, 45 * R2 + 10 / R2), Vertex(mesh, tri, 1));
        AssertNear(arm, Vertex(mesh, tri, 0));

        instance.Player.GotoAndStop("move", 0);
        instance.MarkDirty();
        mesh.Build(instance, Matrix3x2.Identity, Kite.Engine.Mathematics.Color.White);
        var band = Part(mesh, instance, "front");
        // Bound at setup to root (v0), body (v1) and half each (v2); the body now stands at (100, 0) scaled 2x1, so
        // v2 = 0.5·(0, 10) + 0.5·(100 + 2·(-100), 10) = (-50, 10).
        AssertNear(new Vector2(0, 0), Vertex(mesh, band, 0));
        AssertNear(new Vector2(100, 0), Vertex(mesh, band, 1));
        AssertNear(new Vector2(-50, 10), Vertex(mesh, band, 2));
        // The added-blend slot draws on its own, between the others.
        Assert.Equal([SlotBlendMode.Normal, SlotBlendMode.Add, SlotBlendMode.Normal], mesh.Runs.Select(r => r.Blend));
    }

    // The box slot is on the body, at (100, 0) scaled 2x1 at setup: a 20x10 box moved 10 along the body spans
    // x 100..140 (2·(10 ± 10)) and y -5..5; the ellipse is 40 by 10 around (100, 0); the triangle has its corner
    // at (100, 0) and reaches (140, 0) and (100, 20).
    public static TheoryData<int, float, float, bool> BoxCases => new()
    {
        { 0, 139, 4, true }, { 0, 99, 0, false }, { 0, 120, 6, false },
        { 1, 119, 0, true }, { 1, 100, 4.9f, true }, { 1, 119, 4, false },
        { 2, 101, 1, true }, { 2, 119, 9, true }, { 2, 121, 11, false }, { 2, 99, 1, false },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void Bounding_boxes_hold_the_points_inside_their_shape(int display, float x, float y, bool inside)
    {
        var skeleton = TestArmature.Read();
        var instance = new ArmatureInstance(skeleton, skeleton.Find("Tester")!, null);
        instance.Player.GotoAndStop("move", 0);
        var hit = instance.Data.SlotIndex("hit");
        instance.DisplayOverride[hit] = display;
        instance.MarkDirty();
        Assert.Equal(inside ? hit : -1, instance.BoxAt(new Vector2(x, y)));
    }

    [Fact]
    public void Armatures_that_each_show_many_others_stop_at_the_nesting_limits()
    {
        // Eight levels, each armature showing the next in 20 slots: 20^7 armatures if nothing held it back.
        var levels = Enumerable.Range(0, 8).Select(level =>
        {
            var slots = string.Join(",", Enumerable.Range(0, 20).Select(i => $"{{\"name\":\"s{i}\",\"parent\":\"r\"}}"));
            var skin = level == 7 ? "" : ",\"skin\":[{\"slot\":[" + string.Join(",", Enumerable.Range(0, 20).Select(i =>
                $"{{\"name\":\"s{i}\",\"display\":[{{\"name\":\"L{level + 1}\",\"type\":\"armature\"}}]}}")) + "]}]";
            return $"{{\"name\":\"L{level}\",\"bone\":[{{\"name\":\"r\"}}],\"slot\":[{slots}]{skin}}}";
        });
        var skeleton = TestArmature.Read("{\"version\":\"5.5\",\"armature\":[" + string.Join(",", levels) + "]}");
        var mesh = new ArmatureMesh();
        var instance = new ArmatureInstance(skeleton, skeleton.Find("L0")!, null);
        mesh.Build(instance, Matrix3x2.Identity, Kite.Engine.Mathematics.Color.White);
        var made = 0;
        void Count(ArmatureInstance a)
        {
            for (var s = 0; s < a.Data.Slots.Count; s++)
                if (a.ChildOf(s) is { } child) { made++; Count(child); }
        }
        Count(instance);
        Assert.Equal(ArmatureInstance.MaxNestedArmatures, made);
    }

    [Fact]
    public void A_big_mesh_shown_through_many_nested_armatures_is_drawn_only_up_to_the_vertex_bound()
    {
        // "big" holds a 20,000-vertex mesh; "many" shows "big" in 100 slots: 2 million vertices a frame if nothing held it.
        var vertices = string.Join(",", Enumerable.Range(0, 20_000).Select(i => $"{i % 100},{i / 100}"));
        var big = $"{{\"name\":\"big\",\"bone\":[{{\"name\":\"r\"}}],\"slot\":[{{\"name\":\"s\",\"parent\":\"r\"}}],\"skin\":[{{\"slot\":[" +
                  $"{{\"name\":\"s\",\"display\":[{{\"name\":\"m\",\"type\":\"mesh\",\"path\":\"red\",\"vertices\":[{vertices}],\"uvs\":[{vertices}],\"triangles\":[0,1,2]}}]}}]}}]}}";
        var slots = string.Join(",", Enumerable.Range(0, 100).Select(i => $"{{\"name\":\"s{i}\",\"parent\":\"r\"}}"));
        var skin = string.Join(",", Enumerable.Range(0, 100).Select(i => $"{{\"name\":\"s{i}\",\"display\":[{{\"name\":\"big\",\"type\":\"armature\"}}]}}"));
        var many = $"{{\"name\":\"many\",\"bone\":[{{\"name\":\"r\"}}],\"slot\":[{slots}],\"skin\":[{{\"slot\":[{skin}]}}]}}";
        var skeleton = TestArmature.Read($"{{\"version\":\"5.5\",\"armature\":[{many},{big}]}}");
        var mesh = new ArmatureMesh();
        mesh.Build(new ArmatureInstance(skeleton, skeleton.Find("many")!, TestArmature.ReadAtlas()), Matrix3x2.Identity, Kite.Engine.Mathematics.Color.White);
        Assert.True(mesh.Truncated);
        Assert.InRange(mesh.VertexCount, ArmatureMesh.MaxVertices - 20_000, ArmatureMesh.MaxVertices);
    }

    [Fact]
    public void A_nested_armature_is_posed_with_its_own_ik_where_its_slot_puts_it()
    {
        var skeleton = TestArmature.Read();
        var instance = new ArmatureInstance(skeleton, skeleton.Find("Tester")!, TestArmature.ReadAtlas());
        var mesh = new ArmatureMesh();
        mesh.Build(instance, Matrix3x2.Identity, Kite.Engine.Mathematics.Color.White);
        var hand = mesh.Parts.Single(p => p.Armature != instance);
        Assert.Equal("Reach", hand.Armature.Data.Name);
        // "lower" solved to (100, 0) turned 90°: the green picture's top left (-8, -8) turns to (8, -8) around it,
        // and the slot's display moves it all 500 down.
        AssertNear(new Vector2(108, 492), Vertex(mesh, hand, 0));
    }

    static ArmatureMesh.SlotPart Part(ArmatureMesh mesh, ArmatureInstance a, string slot) =>
        mesh.Parts.Single(p => p.Armature == a && p.Slot == a.Data.SlotIndex(slot));

    static Vector2 Vertex(ArmatureMesh mesh, ArmatureMesh.SlotPart part, int k)
    {
        // Triangle list 0,1,2 of each mesh: its k-th index is its k-th vertex.
        var v = mesh.Vertices[part.VertexBase + mesh.Indices[part.FirstIndex + k]].Position;
        return new Vector2(v.X, v.Y);
    }

    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
}
