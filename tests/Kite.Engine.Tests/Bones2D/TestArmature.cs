/*
 * Supplies the skeleton and atlas that tests load from memory instead of from disk. Read and
 * ReadAtlas parse the two JSON constants with the engine's own readers, while Image paints a
 * texture to go with the atlas. The three descriptions are tied together by hand: display names or
 * paths in the skeleton name pictures in the atlas, and the rectangles in the atlas are repeated
 * as pixel ranges in Image. Changing one means changing the others, as well as the numbers tests
 * expect from them.
 */
using System.Text;
using Kite.Engine.Bones2D;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Engine.Tests.Bones2D;

/// <summary>
/// A small skeleton made for the tests, at 10 frames a second so that a frame is 0.1 s. "Tester" has one timeline
/// of each kind with values chosen so that poses are easy to work out by hand; "Reach" has a two-bone and a
/// one-bone IK constraint, and "Tester" shows it, 500 pixels down, in its slot "nest". The atlas is 64x64: red, green, a blue picture turned in the atlas and a trimmed one.
/// </summary>
internal static class TestArmature
{
    /// <summary>
    /// In "band", weights list for each vertex a count and then pairs of bone and weight: 1,0,1 and
    /// 1,1,1 tie two vertices to one bone each, and 2,0,0.5,1,0.5 splits the third evenly between
    /// bones 0 and 1. Each bonePose entry is a bone index followed by six matrix numbers. In the
    /// deform of "tri", offset 2 skips the first vertex's x and y, so 10 and 20 fall on the second.
    /// In "ease", "fixed" and "half" both turn from 170 to -170, across the wrap at 180, and differ
    /// in "clockwise".
    /// </summary>
    public const string Skeleton = """
        {
          "name": "test", "version": "5.5", "frameRate": 10,
          "armature": [
            {
              "name": "Tester",
              "bone": [
                { "name": "root" },
                { "name": "body", "parent": "root", "transform": { "x": 100, "scX": 2 } },
                { "name": "arm", "parent": "body", "length": 40, "transform": { "x": 50 } },
                { "name": "fixed", "parent": "body", "inheritRotation": false, "transform": { "x": 20 } },
                { "name": "half", "parent": "body", "inheritScale": false, "transform": { "x": 10 } }
              ],
              "slot": [
                { "name": "back", "parent": "root" },
                { "name": "face", "parent": "body" },
                { "name": "skin", "parent": "arm" },
                { "name": "front", "parent": "root", "blendMode": "add" },
                { "name": "nest", "parent": "root" },
                { "name": "hit", "parent": "body" }
              ],
              "skin": [
                { "name": "", "slot": [
                  { "name": "back", "display": [ { "name": "red" } ] },
                  { "name": "face", "display": [ { "name": "red" }, { "name": "green" } ] },
                  { "name": "skin", "display": [ { "name": "tri", "type": "mesh", "path": "red",
                      "vertices": [0, 0, 40, 0, 0, 40], "uvs": [0, 0, 1, 0, 0, 1], "triangles": [0, 1, 2] } ] },
                  { "name": "front", "display": [ { "name": "band", "type": "mesh", "path": "green",
                      "vertices": [0, 0, 100, 0, 0, 10], "uvs": [0, 0, 1, 0, 0, 1], "triangles": [0, 1, 2],
                      "weights": [1, 0, 1, 1, 1, 1, 2, 0, 0.5, 1, 0.5],
                      "slotPose": [1, 0, 0, 1, 0, 0],
                      "bonePose": [0, 1, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 100, 0] } ] },
                  { "name": "nest", "display": [ { "name": "Reach", "type": "armature", "transform": { "y": 500 } } ] },
                  { "name": "hit", "display": [
                    { "name": "box", "type": "boundingBox", "width": 20, "height": 10, "transform": { "x": 10 } },
                    { "name": "oval", "type": "boundingBox", "subType": "ellipse", "width": 20, "height": 10 },
                    { "name": "tri", "type": "boundingBox", "subType": "polygon", "vertices": [0, 0, 20, 0, 0, 20] } ] }
                ] },
                { "name": "alt", "slot": [ { "name": "face", "display": [ { "name": "green" } ] } ] }
              ],
              "animation": [
                {
                  "name": "move", "duration": 10, "playTimes": 0,
                  "frame": [ { "duration": 3 }, { "duration": 4, "events": [ { "name": "step", "ints": [7] } ] }, { "duration": 3, "sound": "tap" } ],
                  "zOrder": { "frame": [ { "duration": 5 }, { "duration": 5, "zOrder": [0, 2] } ] },
                  "bone": [
                    { "name": "body",
                      "translateFrame": [ { "duration": 10, "tweenEasing": 0, "x": 0, "y": 0 }, { "duration": 0, "x": 20, "y": 10 } ],
                      "rotateFrame": [ { "duration": 10, "tweenEasing": 0, "rotate": 0 }, { "duration": 0, "rotate": 90 } ] },
                    { "name": "arm",
                      "scaleFrame": [ { "duration": 5, "x": 1 }, { "duration": 5, "tweenEasing": 0, "x": 1 }, { "duration": 0, "x": 2 } ] }
                  ],
                  "slot": [
                    { "name": "face",
                      "displayFrame": [ { "duration": 5, "value": 0 }, { "duration": 5, "value": 1 } ],
                      "colorFrame": [ { "duration": 10, "tweenEasing": 0, "value": {} }, { "duration": 0, "value": { "aM": 0 } } ] }
                  ],
                  "ffd": [ { "name": "tri", "slot": "skin", "frame": [ { "duration": 10, "tweenEasing": 0 }, { "duration": 0, "offset": 2, "vertices": [10, 20] } ] } ]
                },
                {
                  "name": "ease", "duration": 10, "playTimes": 1,
                  "bone": [
                    { "name": "body", "translateFrame": [ { "duration": 10, "tweenEasing": 1, "x": 0 }, { "duration": 0, "x": 100 } ] },
                    { "name": "arm", "translateFrame": [ { "duration": 10, "curve": [0, 1, 0, 1], "x": 0 }, { "duration": 0, "x": 100 } ] },
                    { "name": "fixed", "rotateFrame": [ { "duration": 10, "tweenEasing": 0, "rotate": 170 }, { "duration": 0, "rotate": -170 } ] },
                    { "name": "half", "rotateFrame": [ { "duration": 10, "tweenEasing": 0, "rotate": 170, "clockwise": -1 }, { "duration": 0, "rotate": -170 } ] }
                  ]
                }
              ]
            },
            {
              "name": "Reach",
              "bone": [
                { "name": "base" },
                { "name": "upper", "parent": "base", "length": 100 },
                { "name": "lower", "parent": "upper", "length": 100, "transform": { "x": 100 } },
                { "name": "aim", "parent": "base", "transform": { "x": -50 } },
                { "name": "target", "parent": "base", "transform": { "x": 100, "y": 100 } },
                { "name": "goal", "parent": "base", "transform": { "x": -50, "y": 50 } }
              ],
              "slot": [ { "name": "hand", "parent": "lower" } ],
              "skin": [ { "slot": [ { "name": "hand", "display": [ { "name": "green" } ] } ] } ],
              "ik": [
                { "name": "arm", "bone": "lower", "target": "target", "chain": 1, "bendPositive": true },
                { "name": "look", "bone": "aim", "target": "goal", "weight": 0.5 }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Width and height are those of the picture as shown. "blue" is turned, so its 16x8 covers x
    /// 32 to 39 and y 0 to 15 in the atlas. "trim" covers only 8x8 from (0, 16); its frame values
    /// describe the larger 16x16 picture it was cut from and take no room here.
    /// </summary>
    public const string Atlas = """
        { "name": "test", "imagePath": "test_tex.png", "width": 64, "height": 64, "SubTexture": [
          { "name": "red", "x": 0, "y": 0, "width": 16, "height": 16 },
          { "name": "green", "x": 16, "y": 0, "width": 16, "height": 16 },
          { "name": "blue", "x": 32, "y": 0, "width": 16, "height": 8, "rotated": true },
          { "name": "trim", "x": 0, "y": 16, "width": 8, "height": 8, "frameX": -4, "frameY": -4, "frameWidth": 16, "frameHeight": 16 }
        ] }
        """;

    /// <summary>
    /// A test can pass its own JSON, for instance a changed copy of the constant, and errors will
    /// still carry the name test_ske.json. Without an argument the shared skeleton is parsed again
    /// on each call.
    /// </summary>
    public static SkeletonData Read(string json = Skeleton) => SkeletonReader.Read(Encoding.UTF8.GetBytes(json), "test_ske.json");

    /// <summary>
    /// Goes through the same reader as a real atlas, so the turned and trimmed entries are checked
    /// against the 64x64 bounds on the way.
    /// </summary>
    public static TextureFrames ReadAtlas() => TextureFrames.Read(Encoding.UTF8.GetBytes(Atlas), "test_tex.json");

    /// <summary>The atlas image: each picture a solid colour (rows counted from the top, as the atlas measures).</summary>
    public static Texture2D Image()
    {
        // Point filtering keeps a sample to one texel. The pictures touch each other without a
        // gap, so blending between texels would mix red into green at their shared edge.
        var t = new Texture2D(64, 64) { FilterMode = Kite.Engine.Graphics.FilterMode.Point };
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // Texels outside the four pictures stay fully transparent, so a wrong texture
                // coordinate shows up as a missing colour rather than as a plausible one.
                var c = new Color(0, 0, 0, 0);
                // The order of these tests matters: each x limit counts on the ones before it
                // having taken the smaller values, so "x < 32" means 16 to 31 and "x < 40" means
                // 32 to 39. Blue is painted 8 across and 16 down, as it lies when turned. White
                // starts at row 16, below the others, and ends before row 24.
                if (y < 16 && x < 16) c = Color.Red;
                else if (y < 16 && x < 32) c = Color.Green;
                else if (y < 16 && x < 40) c = Color.Blue;
                else if (y is >= 16 and < 24 && x < 8) c = Color.White;
                // The flip sends atlas row 0 to texture row 63 and row 16 to row 47. It has to
                // match the upward count of the texture coordinates, or every picture would be
                // looked up in the wrong place.
                t.SetPixel(x, 63 - y, c); // texture rows count from the bottom
            }
        // Comes after both loops, so the texture is applied once with all 4,096 pixels set.
        t.Apply();
        return t;
    }
}
