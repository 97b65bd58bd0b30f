/*
 * Draws a bird's body parts, packs them into one texture and writes the JSON for the texture's
 * regions and for the animated skeleton. AddTo runs the whole path: it draws each part on its own
 * canvas, copies it into the atlas while recording its region, then stores three files in the
 * caller's dictionary. Skeleton assembles bones, slots, displays and animations from the small
 * helper methods. These pieces are tied together by name alone, so renaming a part, bone or slot
 * means changing its uses too.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using static Kite.Tools.Building.Art.ArtCanvas;

namespace Kite.Tools.Building.Art;

/// <summary>
/// The sample app's bone-animated chick, written as the skeletal editor exports it: NAME_ske.json (bones, slots,
/// a scarf mesh, and the animations "idle", "wave" and "cheer"), NAME_tex.json and NAME_tex.png (the atlas, one
/// picture turned a quarter to fit). Armature space has y down with the origin between the feet.
/// </summary>
public static class MascotArt
{
    /// <summary>
    /// Side of the square atlas. The packing below and the size written to the texture JSON both
    /// depend on it.
    /// </summary>
    const int AtlasSize = 256;

    static readonly Color Ink = Rgb(60, 40, 30);

    /// <summary>
    /// Width and Height are the size as drawn; Turned affects just how the part is stored in the
    /// atlas.
    /// </summary>
    sealed record Part(string Name, int Width, int Height, bool Turned, Action<ArtCanvas> Draw);

    /// <summary>
    /// Files already in the dictionary under the same three names are replaced.
    /// </summary>
    public static void AddTo(IDictionary<string, byte[]> files, string name, Color scarf)
    {
        var feather = Rgb(255, 214, 70);
        var shade = Rgb(240, 180, 40);
        Part[] parts =
        [
            new("body", 120, 112, false, c => { c.Ellipse(60, 56, 56, 52, feather, 4, Ink); c.Ellipse(60, 66, 34, 32, Rgb(255, 240, 190)); }),
            new("head", 116, 104, false, c =>
            {
                c.Ellipse(58, 52, 54, 48, feather, 4, Ink);
                c.Ellipse(22, 66, 10, 7, Rgb(255, 150, 150));
                c.Ellipse(94, 66, 10, 7, Rgb(255, 150, 150));
                c.Polygon([(48, 62), (68, 62), (58, 78)], Rgb(255, 140, 40), 3, Ink);
                c.Polygon([(52, 8), (58, 0), (64, 10)], shade, 2, Ink);
            }),
            new("eye_open", 20, 24, false, c => { c.Ellipse(10, 12, 8, 10, Ink); c.Circle(7, 8, 3, Rgb(255, 255, 255)); }),
            new("eye_closed", 20, 10, false, c => c.Shape((x, y) => MathF.Abs(MathF.Sqrt((x - 10) * (x - 10) + (y - 10) * (y - 10)) - 7) - 1.8f + (y > 10 ? 100 : 0), Ink)),
            new("wing", 64, 28, true, c => c.RoundRect(2, 2, 60, 24, 12, shade, 3, Ink)),
            new("foot", 40, 20, false, c => c.Ellipse(20, 10, 18, 8, Rgb(255, 140, 40), 3, Ink)),
            new("scarf", 96, 28, false, c =>
            {
                c.RoundRect(1, 1, 94, 26, 10, scarf, 3, Ink);
                // Four stripes, at x = 16, 36, 56 and 76; their alpha of 170 lets the scarf's
                // colour through, so they suit whatever colour is passed in.
                for (var x = 16; x < 90; x += 20) c.Line(x, 4, x, 24, 5, Rgb(255, 255, 255, 170));
            }),
        ];
        var atlas = new PixelImage(AtlasSize, AtlasSize);
        atlas.Fill(new Color(0, 0, 0, 0));
        var regions = new JsonArray();
        // Parts are packed in rows from left to right: x0 and y0 are the next free corner and row
        // is the tallest part of the current row. Only the width is checked, so the list has to
        // fit the height; at present it ends at y = 180.
        int x0 = 2, y0 = 2, row = 0;
        foreach (var p in parts)
        {
            var c = new ArtCanvas(p.Width, p.Height);
            c.Fill(new Color(0, 0, 0, 0));
            p.Draw(c);
            int spanX = p.Turned ? p.Height : p.Width, spanY = p.Turned ? p.Width : p.Height;
            // Starts a new row when the part would pass the right margin. After body and head x0
            // is 242, and the 20-pixel eye would reach 262, so it goes to (2, 116), below the
            // 112-pixel body.
            if (x0 + spanX > AtlasSize - 2) { x0 = 2; y0 += row + 2; row = 0; }
            for (var j = 0; j < p.Height; j++)
                for (var i = 0; i < p.Width; i++)
                {
                    // A turned picture is stored a quarter clockwise: its top row becomes the region's right column.
                    var (ax, ay) = p.Turned ? (x0 + p.Height - 1 - j, y0 + i) : (x0 + i, y0 + j);
                    // The wing, 64 by 28, lands at (46, 116) and takes 28 by 64 there: its pixel
                    // (0, 0) goes to (73, 116), and its (63, 0) to (73, 179).
                    atlas.SetPixel(ax, ay, c.Image.GetPixel(i, j));
                }
            // Width and height are those of the upright picture even when it is stored turned; the
            // "rotated" flag tells the reader to swap them.
            var region = new JsonObject { ["name"] = p.Name, ["x"] = x0, ["y"] = y0, ["width"] = p.Width, ["height"] = p.Height };
            if (p.Turned) region["rotated"] = true;
            regions.Add(region);
            // The gap of 2 pixels keeps neighbouring parts apart when the texture is sampled with
            // filtering.
            x0 += spanX + 2;
            row = Math.Max(row, spanY);
        }
        var tex = new JsonObject
        {
            ["name"] = name, ["imagePath"] = name + "_tex.png", ["width"] = AtlasSize, ["height"] = AtlasSize, ["SubTexture"] = regions,
        };
        files[name + "_tex.png"] = PngEncoder.Encode(atlas);
        files[name + "_tex.json"] = Json(tex);
        files[name + "_ske.json"] = Json(Skeleton(name));
    }

    static byte[] Json(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");

    /// <summary>
    /// Equal skX and skY give a plain rotation without skew. Each call makes a new object, which
    /// matters because a JsonNode can have just one parent.
    /// </summary>
    static JsonObject T(float x = 0, float y = 0, float rotate = 0) => new() { ["x"] = x, ["y"] = y, ["skX"] = rotate, ["skY"] = rotate };

    /// <summary>
    /// The transform is relative to the parent bone. A missing parent or a zero length is left out
    /// of the JSON.
    /// </summary>
    static JsonObject Bone(string name, string? parent, JsonObject transform, float length = 0)
    {
        var b = new JsonObject { ["name"] = name, ["transform"] = transform };
        if (parent is not null) b["parent"] = parent;
        if (length > 0) b["length"] = length;
        return b;
    }

    static JsonObject Image(string name, float x = 0, float y = 0) => new() { ["name"] = name, ["transform"] = T(x, y) };

    /// <summary>
    /// A key frame: its duration is the number of frames until the next key, so the durations in a
    /// track add up to the animation's length.
    /// </summary>
    static JsonObject Key(int duration, params (string Key, JsonNode? Value)[] values)
    {
        var f = new JsonObject { ["duration"] = duration };
        foreach (var (k, v) in values) f[k] = v;
        return f;
    }

    /// <summary>
    /// A property and not a field, so that each use creates a new JSON value; adding one node to a
    /// second key would throw, as it already has a parent.
    /// </summary>
    static (string, JsonNode?) Linear => ("tweenEasing", 0);

    /// <summary>
    /// Builds a rotation track with linear easing on all keys but the last, which has no following
    /// key to move towards.
    /// </summary>
    static JsonArray Turns(params (int Duration, float Rotate)[] keys) =>
        new(keys.Select((k, i) => (JsonNode)Key(k.Duration, i < keys.Length - 1 ? [Linear, ("rotate", k.Rotate)] : [("rotate", k.Rotate)])).ToArray());

    static JsonObject Skeleton(string name)
    {
        // The scarf: two rows of four vertices, 96 x 28 around its bone.
        float[] xs = [-48, -16, 16, 48];
        // Vertices 0 to 3 are the top row and 4 to 7 the bottom one, as x, y pairs. The texture
        // coordinates run in the same order, with u = 0, 1/3, 2/3, 1.
        var vertices = new JsonArray();
        var uvs = new JsonArray();
        foreach (var (y, v) in new[] { (-14f, 0f), (14f, 1f) })
            for (var i = 0; i < 4; i++)
            {
                vertices.Add(xs[i]); vertices.Add(y);
                uvs.Add(i / 3f); uvs.Add(v);
            }
        // Two triangles for each of the three cells: i = 0 gives 0, 1, 5 and 0, 5, 4, where 4 and
        // 5 lie below 0 and 1.
        var triangles = new JsonArray();
        for (var i = 0; i < 3; i++)
            foreach (var t in new[] { i, i + 1, i + 5, i, i + 5, i + 4 }) triangles.Add(t);
        // Its loose end lifts and falls while the chick breathes.
        JsonArray Flutter(float lift) => [0, 0, 0, 0, 0, lift * 0.4f, 0, lift, 0, 0, 0, 0, 0, lift * 0.4f, 0, lift];
        JsonObject Slot(string n, string bone) => new() { ["name"] = n, ["parent"] = bone };
        // The order of the displays matters: a displayFrame's "value" is an index into it, so for
        // the eyes 0 is open and 1 closed.
        JsonObject Displays(string slot, params JsonObject[] d) => new() { ["name"] = slot, ["display"] = new JsonArray(d) };

        // Loops without end (playTimes 0) over 48 frames, two seconds at 24 a second. The movement
        // tracks end on the values they start with, so the loop has no jump. The eyes close for
        // frames 40 to 43. Flutter gives an x, y offset per scarf vertex: -6 lifts the right end
        // by 6 and its neighbours by 2.4, top and bottom alike.
        var idle = new JsonObject
        {
            ["name"] = "idle", ["duration"] = 48, ["playTimes"] = 0,
            ["bone"] = new JsonArray(
                new JsonObject
                {
                    ["name"] = "chest",
                    ["translateFrame"] = new JsonArray(Key(24, Linear, ("y", 0)), Key(24, Linear, ("y", 3)), Key(0, ("y", 0))),
                    ["scaleFrame"] = new JsonArray(Key(24, Linear, ("x", 1), ("y", 1)), Key(24, Linear, ("x", 1.03f), ("y", 0.97f)), Key(0, ("x", 1), ("y", 1))),
                },
                new JsonObject { ["name"] = "head", ["rotateFrame"] = Turns((24, 0), (24, 4), (0, 0)) },
                new JsonObject { ["name"] = "wingL", ["rotateFrame"] = Turns((24, 0), (24, -6), (0, 0)) },
                new JsonObject { ["name"] = "wingR", ["rotateFrame"] = Turns((24, 0), (24, 6), (0, 0)) }),
            ["slot"] = new JsonArray(
                new JsonObject { ["name"] = "eyeL", ["displayFrame"] = new JsonArray(Key(40, ("value", 0)), Key(4, ("value", 1)), Key(4, ("value", 0))) },
                new JsonObject { ["name"] = "eyeR", ["displayFrame"] = new JsonArray(Key(40, ("value", 0)), Key(4, ("value", 1)), Key(4, ("value", 0))) }),
            ["ffd"] = new JsonArray(new JsonObject
            {
                ["name"] = "scarf", ["slot"] = "scarf",
                ["frame"] = new JsonArray(Key(24, Linear), Key(24, Linear, ("vertices", Flutter(-6))), Key(0)),
            }),
        };
        // Plays once. The wing's six keys of 6 frames fill the 36, and the "wave" event comes at
        // frame 12, when the wing has already been raised.
        var wave = new JsonObject
        {
            ["name"] = "wave", ["duration"] = 36, ["playTimes"] = 1, ["fadeInTime"] = 0.15f,
            ["frame"] = new JsonArray(Key(12), Key(24, ("events", new JsonArray(new JsonObject { ["name"] = "wave" })))),
            ["bone"] = new JsonArray(
                new JsonObject { ["name"] = "wingR", ["rotateFrame"] = Turns((6, 0), (6, -130), (6, -100), (6, -140), (6, -100), (6, -130), (0, 0)) },
                new JsonObject { ["name"] = "head", ["rotateFrame"] = Turns((18, 0), (18, -6), (0, 0)) }),
        };
        // Plays once. The root rises to y = -60, which is up, by frame 15, where the "top" event
        // also sits; "jump" marks frame 0. Keep the event keys and the root's keys in step. The
        // eyes stay closed from frame 6 to 23.
        var cheer = new JsonObject
        {
            ["name"] = "cheer", ["duration"] = 30, ["playTimes"] = 1, ["fadeInTime"] = 0.1f,
            ["frame"] = new JsonArray(Key(15, ("events", new JsonArray(new JsonObject { ["name"] = "jump" }))), Key(15, ("events", new JsonArray(new JsonObject { ["name"] = "top" })))),
            ["bone"] = new JsonArray(
                new JsonObject
                {
                    ["name"] = "root",
                    ["translateFrame"] = new JsonArray(Key(15, ("curve", new JsonArray(0.2f, 0.6f, 0.4f, 1f)), ("y", 0)), Key(15, ("tweenEasing", -1), ("y", -60)), Key(0, ("y", 0))),
                },
                new JsonObject { ["name"] = "wingL", ["rotateFrame"] = Turns((6, 0), (18, 70), (6, 70), (0, 0)) },
                new JsonObject { ["name"] = "wingR", ["rotateFrame"] = Turns((6, 0), (18, -70), (6, -70), (0, 0)) }),
            ["slot"] = new JsonArray(
                new JsonObject { ["name"] = "eyeL", ["displayFrame"] = new JsonArray(Key(6, ("value", 0)), Key(18, ("value", 1)), Key(6, ("value", 0))) },
                new JsonObject { ["name"] = "eyeR", ["displayFrame"] = new JsonArray(Key(6, ("value", 0)), Key(18, ("value", 1)), Key(6, ("value", 0))) }),
        };
        // Bone positions add up along the parents: the head sits at -30 - 40 - 55 = -125. Slots
        // are drawn in the order listed, so wingL lies behind the body and wingR in front of
        // everything else.
        var armature = new JsonObject
        {
            ["name"] = "Chick", ["frameRate"] = 24, ["type"] = "Armature",
            ["defaultActions"] = new JsonArray(new JsonObject { ["gotoAndPlay"] = "idle" }),
            ["bone"] = new JsonArray(
                Bone("root", null, T()), Bone("hip", "root", T(0, -30)), Bone("chest", "hip", T(0, -40)),
                Bone("head", "chest", T(0, -55)), Bone("wingL", "chest", T(-52, -5, 160), 60), Bone("wingR", "chest", T(52, -5, 20), 60),
                Bone("footL", "root", T(-24, -8)), Bone("footR", "root", T(24, -8)), Bone("scarf", "chest", T(0, -16))),
            ["slot"] = new JsonArray(
                Slot("wingL", "wingL"), Slot("footL", "footL"), Slot("footR", "footR"), Slot("body", "chest"), Slot("head", "head"),
                Slot("eyeL", "head"), Slot("eyeR", "head"), Slot("scarf", "scarf"), Slot("wingR", "wingR")),
            ["skin"] = new JsonArray(new JsonObject
            {
                ["name"] = "",
                ["slot"] = new JsonArray(
                    Displays("wingL", Image("wing", 28)), Displays("footL", Image("foot")), Displays("footR", Image("foot")),
                    Displays("body", Image("body")),
                    Displays("scarf", new JsonObject
                    {
                        ["name"] = "scarf", ["type"] = "mesh", ["path"] = "scarf",
                        ["vertices"] = vertices, ["uvs"] = uvs, ["triangles"] = triangles,
                    }),
                    Displays("head", Image("head", 0, -10)),
                    Displays("eyeL", Image("eye_open", -22, -14), Image("eye_closed", -22, -12)),
                    Displays("eyeR", Image("eye_open", 22, -14), Image("eye_closed", 22, -12)),
                    Displays("wingR", Image("wing", 28))),
            }),
            ["animation"] = new JsonArray(idle, wave, cheer),
        };
        // The frame rate stands here and in the armature; change both together, since the
        // durations above are counted in frames.
        return new JsonObject { ["name"] = name, ["version"] = "5.5", ["compatibleVersion"] = "5.5", ["frameRate"] = 24, ["armature"] = new JsonArray(armature) };
    }
}
