/*
 * Composes skeleton JSON by appending strings, with nothing random, so equal arguments give equal
 * text in each run. Make writes bones, slots, skin and animations in that order, and these
 * sections refer to each other by name alone: slots and timelines to b{i}, the skin to s{i}, its
 * displays to Picture. Atlas spells that picture name out again, so the two must change together.
 */
using System.Globalization;
using System.Text;

namespace Kite.Bench.Bones2D;

/// <summary>Skeletons made for the benchmarks: a chain of bones, a picture slot on each, every bone turning and
/// moving through an animation, and as many further animations as make the file the size asked for.</summary>
internal static class BenchSkeleton
{
    public const string Picture = "p";

    public static string Make(int bones, int slots, int animations, int keysPerTimeline)
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append("""{"name":"bench","version":"5.5","frameRate":30,"armature":[{"name":"A","bone":[""");
        for (var i = 0; i < bones; i++)
        {
            if (i > 0) b.Append(',');
            // Halving makes a binary tree: b1 and b2 hang on b0, b3 and b4 on b1, and b19 reaches
            // the root through b9, b4 and b1.
            var parent = i > 0 ? $",\"parent\":\"b{(i - 1) / 2}\"" : "";
            b.Append(inv, $"{{\"name\":\"b{i}\"{parent},\"length\":10,\"transform\":{{\"x\":{(i == 0 ? 0 : 12)},\"skY\":{i * 7 % 90},\"skX\":{i * 7 % 90}}}}}");
        }
        b.Append("],\"slot\":[");
        for (var i = 0; i < slots; i++) b.Append(inv, $$"""{{(i > 0 ? "," : "")}}{"name":"s{{i}}","parent":"b{{i % bones}}"}""");
        b.Append("],\"skin\":[{\"name\":\"\",\"slot\":[");
        for (var i = 0; i < slots; i++) b.Append(inv, $$"""{{(i > 0 ? "," : "")}}{"name":"s{{i}}","display":[{"name":"{{Picture}}"}]}""");
        b.Append("]}],\"animation\":[");
        for (var a = 0; a < animations; a++)
        {
            if (a > 0) b.Append(',');
            // The length equals the sum of each timeline's keys: 8 keys of 4 frames make 32, as do
            // the two translate keys of 16, and a zero-length key closes both timelines.
            b.Append(inv, $$"""{"name":"a{{a}}","duration":{{keysPerTimeline * 4}},"playTimes":0,"bone":[""");
            for (var i = 0; i < bones; i++)
            {
                if (i > 0) b.Append(',');
                b.Append(inv, $$"""{"name":"b{{i}}","rotateFrame":[""");
                for (var k = 0; k < keysPerTimeline; k++)
                    b.Append(inv, $$"""{{(k > 0 ? "," : "")}}{"duration":4,"tweenEasing":0,"rotate":{{(k * 13 + i) % 40 - 20}}}""");
                b.Append(inv, $$""",{"duration":0,"rotate":0}],"translateFrame":[{"duration":{{keysPerTimeline * 2}},"tweenEasing":0,"x":0,"y":0},{"duration":{{keysPerTimeline * 2}},"curve":[0.3,0,0.7,1],"x":2,"y":-3},{"duration":0,"x":0}]}""");
            }
            b.Append("]}");
        }
        b.Append("]}]}");
        return b.ToString();
    }

    public const string Atlas = """{"name":"bench","width":16,"height":16,"SubTexture":[{"name":"p","x":0,"y":0,"width":16,"height":16}]}""";
}
