using System.Text.Json;
using Kite.Engine.Rendering;

namespace Kite.Engine.Bones2D;

/// <summary>An atlas (NAME_tex.json with its image): the pictures a skeleton's displays name, by name.</summary>
public sealed class TextureFrames
{
    readonly Dictionary<string, TextureFrame> _frames;

    TextureFrames(string name, int width, int height, Dictionary<string, TextureFrame> frames)
    {
        Name = name;
        Width = width;
        Height = height;
        _frames = frames;
        foreach (var f in frames.Values) f.Atlas = this;
    }

    /// <summary>The atlas's name.</summary>
    public string Name { get; }

    /// <summary>Size of the atlas image the regions were measured on.</summary>
    public int Width { get; }
    /// <summary>The atlas picture's height in pixels.</summary>
    public int Height { get; }

    /// <summary>The atlas image; set once it is loaded.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>How many frames the atlas has.</summary>
    public int Count => _frames.Count;

    /// <summary>The frame of that name, or nil.</summary>
    public TextureFrame? Get(string name) => _frames.GetValueOrDefault(name);

    /// <summary>The names of its frames.</summary>
    public string[] Names => _frames.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Reads the atlas JSON (<paramref name="source"/> names it in messages); the image size comes from
    /// the file or, when it gives none, from <paramref name="imageWidth"/> and <paramref name="imageHeight"/>.</summary>
    public static TextureFrames Read(ReadOnlyMemory<byte> json, string source, int imageWidth = 0, int imageHeight = 0)
    {
        using var doc = SkeletonReader.Parse(json, source);
        var root = new JsonField(doc.RootElement, source, "");
        var width = root.Int("width", imageWidth, 0, 16384);
        var height = root.Int("height", imageHeight, 0, 16384);
        if (width <= 0 || height <= 0) throw root.Fail("width", "the atlas size is missing and no image gives it");
        var frames = new Dictionary<string, TextureFrame>(StringComparer.Ordinal);
        foreach (var s in root.Objects("SubTexture"))
        {
            var name = s.RequiredText("name");
            var rotated = s.Bool("rotated", false);
            var x = s.Int("x", 0, 0, width);
            var y = s.Int("y", 0, 0, height);
            var w = s.Int("width", 0, 1, 16384);
            var h = s.Int("height", 0, 1, 16384);
            // A turned picture takes its height across the atlas and its width down it.
            int spanX = rotated ? h : w, spanY = rotated ? w : h;
            if (x + spanX > width || y + spanY > height)
                throw s.Fail(rotated ? "rotated" : "width", $"the region {x},{y} {spanX}x{spanY} runs outside the {width}x{height} atlas");
            var fw = s.Int("frameWidth", w, 1, 16384);
            var fh = s.Int("frameHeight", h, 1, 16384);
            var fx = s.Int("frameX", 0, -16384, 0);
            var fy = s.Int("frameY", 0, -16384, 0);
            if (-fx + w > fw || -fy + h > fh) throw s.Fail("frameWidth", $"the {w}x{h} picture at {-fx},{-fy} does not fit its {fw}x{fh} frame");
            if (!frames.TryAdd(name, new TextureFrame
                {
                    Name = name, X = x, Y = y, Width = w, Height = h, Rotated = rotated,
                    FrameX = fx, FrameY = fy, FrameWidth = fw, FrameHeight = fh,
                }))
                throw s.Fail("name", $"'{name}' is used by two pictures");
        }
        return new TextureFrames(root.Text("name") ?? "", width, height, frames);
    }
}
