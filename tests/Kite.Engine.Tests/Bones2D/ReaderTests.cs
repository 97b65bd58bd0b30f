/*
 * Checks SkeletonReader and TextureFrames from both sides: the good data of TestArmature must come
 * out with the expected values, and broken JSON must end in a BonesFormatException. The good cases
 * compare single values with ones worked out by hand from the constants in TestArmature, so a
 * change there can break them here. The broken cases are theory rows pairing a JSON text with the
 * path of the field to be blamed. Mesh, Anim and DeformBomb build the longer texts around one
 * valid armature, so that a row holds just the part that is wrong.
 */
using System.Text;
using Kite.Engine.Bones2D;

namespace Kite.Engine.Tests.Bones2D;

/// <summary>What the reader takes from the files, and that a broken file is one error naming its file and field.</summary>
public sealed class ReaderTests
{
    [Fact]
    public void Reads_every_armature_with_its_parts_in_order()
    {
        // The indices below follow the order in the JSON: bone 3 is "fixed", slot 3 is "front",
        // and the first display of "front" is the weighted mesh "band". Inserting a bone or slot
        // before them shifts these checks.
        var s = TestArmature.Read();
        Assert.Equal(["Tester", "Reach"], s.Armatures.Select(a => a.Name));
        var tester = s.Find("Tester")!;
        Assert.Equal(10, tester.FrameRate);
        Assert.Equal("move", tester.DefaultAnimation);
        // The animation is 10 frames long at 10 frames a second, which makes 1 second.
        Assert.Equal(1f, tester.Animation("move")!.Duration, 5);
        Assert.False(tester.Bones[3].InheritRotation);
        Assert.Equal(SlotBlendMode.Add, tester.Slots[3].BlendMode);
        Assert.True(tester.Skins[0].For(3)[0].Mesh!.IsWeighted);
        // The frames last 3, 4 and 3, so the second starts at 0.3 s and the third at 0.7 s. The
        // third holds only a sound, which therefore has to come out as an event too. Rounding
        // removes the float error of the division.
        Assert.Equal([0.3f, 0.7f], tester.Animation("move")!.Events.Select(e => MathF.Round(e.Time, 3)));
        Assert.Equal(7, tester.Animation("move")!.Events[0].Ints[0]);
        // The IK target comes after the bones it moves.
        var reach = s.Find("Reach")!;
        // Positions in this list are compared, not bone indices: "target" is declared after
        // "upper" in the JSON, yet has to be updated before it.
        var order = reach.UpdateOrder.ToList();
        Assert.True(order.IndexOf(reach.BoneIndex("target")) < order.IndexOf(reach.BoneIndex("upper")));
    }

    [Fact]
    public void Atlas_places_turned_and_trimmed_pictures()
    {
        var atlas = TestArmature.ReadAtlas();
        var blue = atlas.Get("blue")!;
        // Turned: 16 wide, 8 tall as shown, lying 8 across and 16 down the atlas from (32, 0). Its top left corner
        // is the region's top right; texture coordinates count up from the atlas's bottom.
        Assert.Equal(new System.Numerics.Vector2(40 / 64f, 1), blue.Uv(0, 0, 64, 64));
        // The bottom right corner as shown is the region's bottom left in the atlas: x stays at
        // 32, and the picture's width of 16 runs downwards, giving 1 - 16/64 = 0.75.
        Assert.Equal(new System.Numerics.Vector2(32 / 64f, 1 - 16 / 64f), blue.Uv(1, 1, 64, 64));
        var trim = atlas.Get("trim")!;
        // The stored picture is 8x8, but its frame is 16x16 and starts 4 pixels to the left of and
        // above it, so the trimmed margin is 4 on each side.
        Assert.Equal((-4, -4, 16, 16), (trim.FrameX, trim.FrameY, trim.FrameWidth, trim.FrameHeight));
    }

    /// <summary>
    /// Each row is a reason, a JSON text and the expected field. Some faults lie in sums: "deform
    /// past the mesh" writes 3 numbers from offset 4, reaching 7 where three vertices have 6, and
    /// "weights short" describes one vertex of three. For a fault between two entries the row fixes
    /// which is blamed: the second for a repeated bone name, the first for a parent loop. In
    /// "frames without end" the first million frames pass and the second keyframe is refused.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "not JSON", "{", "" },
        { "a list", "[]", "" },
        { "wrong version", """{"version":"3.0","armature":[]}""", "version" },
        { "no armature", """{"version":"5.5"}""", "armature" },
        { "frame rate zero", """{"version":"5.5","frameRate":0,"armature":[{"name":"a","bone":[{"name":"r"}]}]}""", "frameRate" },
        { "unknown parent", """{"version":"5.5","armature":[{"name":"a","bone":[{"name":"r","parent":"x"}]}]}""", "armature[0].bone[0].parent" },
        { "parent loop", """{"version":"5.5","armature":[{"name":"a","bone":[{"name":"r","parent":"s"},{"name":"s","parent":"r"}]}]}""", "armature[0].bone[0].parent" },
        { "bone twice", """{"version":"5.5","armature":[{"name":"a","bone":[{"name":"r"},{"name":"r"}]}]}""", "armature[0].bone[1].name" },
        { "number as text", """{"version":"5.5","armature":[{"name":"a","bone":[{"name":"r","transform":{"x":"1"}}]}]}""", "armature[0].bone[0].transform.x" },
        { "slot on no bone", """{"version":"5.5","armature":[{"name":"a","bone":[{"name":"r"}],"slot":[{"name":"s","parent":"q"}]}]}""", "armature[0].slot[0].parent" },
        { "blend mode", """{"version":"5.5","armature":[{"name":"a","bone":[{"name":"r"}],"slot":[{"name":"s","parent":"r","blendMode":"glow"}]}]}""", "armature[0].slot[0].blendMode" },
        { "uvs short", Mesh("\"vertices\":[0,0,1,0,0,1],\"uvs\":[0,0],\"triangles\":[0,1,2]"), "armature[0].skin[0].slot[0].display[0].uvs" },
        { "triangle past the vertices", Mesh("\"vertices\":[0,0,1,0,0,1],\"uvs\":[0,0,1,0,0,1],\"triangles\":[0,1,3]"), "armature[0].skin[0].slot[0].display[0].triangles[2]" },
        { "weights short", Mesh("\"vertices\":[0,0,1,0,0,1],\"uvs\":[0,0,1,0,0,1],\"triangles\":[0,1,2],\"weights\":[1,0,1],\"bonePose\":[0,1,0,0,1,0,0]"), "armature[0].skin[0].slot[0].display[0].weights" },
        { "mesh of one vertex", Mesh("\"vertices\":[0,0],\"uvs\":[0,0],\"triangles\":[0,0,0]"), "armature[0].skin[0].slot[0].display[0].vertices" },
        { "display type", """{"version":"5.5","armature":[{"name":"a","bone":[{"name":"r"}],"slot":[{"name":"s","parent":"r"}],"skin":[{"slot":[{"name":"s","display":[{"name":"d","type":"video"}]}]}]}]}""", "armature[0].skin[0].slot[0].display[0].type" },
        { "armature holds itself", """{"version":"5.5","armature":[{"name":"a","bone":[{"name":"r"}],"slot":[{"name":"s","parent":"r"}],"skin":[{"slot":[{"name":"s","display":[{"name":"a","type":"armature"}]}]}]}]}""", "armature 'a'" },
        { "ik target under its bone", """{"version":"5.5","armature":[{"name":"a","bone":[{"name":"r"},{"name":"t","parent":"r"}],"ik":[{"bone":"r","target":"t"}]}]}""", "armature[0].ik[0].target" },
        { "ik chain of two", """{"version":"5.5","armature":[{"name":"a","bone":[{"name":"r"},{"name":"t"}],"ik":[{"bone":"r","target":"t","chain":2}]}]}""", "armature[0].ik[0].chain" },
        { "timeline of no bone", Anim("\"bone\":[{\"name\":\"q\"}]"), "armature[0].animation[0].bone[0].name" },
        { "negative duration", Anim("\"bone\":[{\"name\":\"r\",\"translateFrame\":[{\"duration\":-1}]}]"), "armature[0].animation[0].bone[0].translateFrame[0].duration" },
        { "curve of five", Anim("\"bone\":[{\"name\":\"r\",\"rotateFrame\":[{\"duration\":1,\"curve\":[0,0,1,1,1]}]}]"), "armature[0].animation[0].bone[0].rotateFrame[0].curve" },
        { "z order onto a taken place", Anim("\"zOrder\":{\"frame\":[{\"zOrder\":[0,0,0,0]}]}"), "armature[0].animation[0].zOrder.frame[0].zOrder" },
        { "deform past the mesh", Anim("\"ffd\":[{\"name\":\"m\",\"slot\":\"s\",\"frame\":[{\"offset\":4,\"vertices\":[1,2,3]}]}]", mesh: true), "armature[0].animation[0].ffd[0].frame[0].vertices" },
        { "default animation missing", """{"version":"5.5","armature":[{"name":"a","bone":[{"name":"r"}],"defaultActions":[{"gotoAndPlay":"nope"}]}]}""", "armature[0].defaultActions" },
        { "deform keyframes spreading out without bound", DeformBomb(), "armature[0].animation[0].ffd[0].frame[400]" },
        { "frames without end", Anim("\"bone\":[{\"name\":\"r\",\"translateFrame\":[{\"duration\":1000000},{\"duration\":1000000}]}]"), "armature[0].animation[0].bone[0].translateFrame[1].duration" },
    };

    /// <summary>A mesh of 20,000 vertices and 1,000 empty deform keyframes: 100 KB that would spread out to 40 million numbers.</summary>
    static string DeformBomb()
    {
        // The same 40,000 numbers serve as vertices and uvs, since the two lists must match in
        // length; otherwise the reader would stop at the uvs and never come to the keyframes.
        var zeros = string.Join(",", Enumerable.Repeat("0", 40_000));
        // The first 400 keyframes come to 400 * 40,000 = 16,000,000 numbers. The row expects the
        // next one, frame[400], to be refused, so a changed limit or mesh size moves that index.
        var frames = string.Join(",", Enumerable.Repeat("{}", 1000));
        return "{\"version\":\"5.5\",\"armature\":[{\"name\":\"a\",\"bone\":[{\"name\":\"r\"}],\"slot\":[{\"name\":\"s\",\"parent\":\"r\"}]," +
               "\"skin\":[{\"slot\":[{\"name\":\"s\",\"display\":[{\"name\":\"m\",\"type\":\"mesh\",\"vertices\":[" + zeros + "],\"uvs\":[" + zeros +
               "],\"triangles\":[0,1,2]}]}]}],\"animation\":[{\"name\":\"go\",\"ffd\":[{\"name\":\"m\",\"slot\":\"s\",\"frame\":[" + frames + "]}]}]}]}";
    }

    /// <summary>
    /// The fields are spliced in after a comma, so they must be non-empty and bring no comma of
    /// their own at either end. The mesh is always the first display, which fixes the path the rows
    /// expect.
    /// </summary>
    static string Mesh(string fields) =>
        "{\"version\":\"5.5\",\"armature\":[{\"name\":\"a\",\"bone\":[{\"name\":\"r\"}],\"slot\":[{\"name\":\"s\",\"parent\":\"r\"}]," +
        "\"skin\":[{\"slot\":[{\"name\":\"s\",\"display\":[{\"name\":\"m\",\"type\":\"mesh\"," + fields + "}]}]}]}]}";

    /// <summary>
    /// Bone "r" and slot "s" are there for timelines to refer to. With mesh set, the slot also gets
    /// a three-vertex mesh "m", which a deform timeline needs as its target.
    /// </summary>
    static string Anim(string fields, bool mesh = false) =>
        "{\"version\":\"5.5\",\"armature\":[{\"name\":\"a\",\"bone\":[{\"name\":\"r\"}],\"slot\":[{\"name\":\"s\",\"parent\":\"r\"}]," +
        (mesh ? "\"skin\":[{\"slot\":[{\"name\":\"s\",\"display\":[{\"name\":\"m\",\"type\":\"mesh\",\"vertices\":[0,0,1,0,0,1],\"uvs\":[0,0,1,0,0,1],\"triangles\":[0,1,2]}]}]}]," : "") +
        "\"animation\":[{\"name\":\"go\"," + fields + "}]}]}";

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_skeleton_is_one_error_naming_file_and_field(string why, string json, string field)
    {
        // Assert.Throws accepts this exact type only, so a JSON parser's own exception leaking out
        // of the reader fails the row.
        var ex = Assert.Throws<BonesFormatException>(() => SkeletonReader.Read(Encoding.UTF8.GetBytes(json), "bad_ske.json"));
        Assert.Equal("bad_ske.json", ex.File);
        // A plain comparison inside Assert.True allows a message of its own, which names the
        // failing row by its reason.
        Assert.True(ex.Field == field, $"{why}: field '{ex.Field}', expected '{field}' ({ex.Message})");
        Assert.StartsWith($"bad_ske.json:{field}:", ex.Message);
    }

    /// <summary>
    /// The sums behind the rows: 20 + 16 = 36 passes the width of 32. The turned picture is 8 wide
    /// but lies 16 across, so it also reaches 36, and "rotated" is blamed because it would fit
    /// unturned. A frame starting at -4 around 8 pixels needs 12, more than its 10.
    /// </summary>
    public static TheoryData<string, string> BrokenAtlases => new()
    {
        { """{"SubTexture":[]}""", "width" },
        { """{"width":32,"height":32,"SubTexture":[{"name":"a","x":20,"y":0,"width":16,"height":8}]}""", "SubTexture[0].width" },
        { """{"width":32,"height":32,"SubTexture":[{"name":"a","x":20,"y":0,"width":8,"height":16,"rotated":true}]}""", "SubTexture[0].rotated" },
        { """{"width":32,"height":32,"SubTexture":[{"name":"a","width":8,"height":8,"frameX":-4,"frameWidth":10}]}""", "SubTexture[0].frameWidth" },
        { """{"width":32,"height":32,"SubTexture":[{"name":"a","width":8,"height":8},{"name":"a","width":8,"height":8}]}""", "SubTexture[1].name" },
    };

    [Theory]
    [MemberData(nameof(BrokenAtlases))]
    public void Broken_atlas_names_its_field(string json, string field)
    {
        var ex = Assert.Throws<BonesFormatException>(() => TextureFrames.Read(Encoding.UTF8.GetBytes(json), "bad_tex.json"));
        Assert.Equal(field, ex.Field);
    }
}
