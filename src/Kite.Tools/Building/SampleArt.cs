using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;

namespace Kite.Tools.Building;

/// <summary>The sample pack's pictures, drawn by code so that the repository carries no art it did not make.</summary>
public static class SampleArt
{
    public static IReadOnlyDictionary<string, byte[]> Draw() => new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
    {
        ["logo.png"] = PngEncoder.Encode(Logo(64)),
        ["buttons.png"] = PngEncoder.Encode(Buttons()),
        ["background.png"] = PngEncoder.Encode(Gradient(32, 64)),
        ["Launch.wav"] = Chime(22050, 0.6),
        ["pen.png"] = PngEncoder.Encode(Pen(32)),
        ["picture.png"] = PngEncoder.Encode(KitePicture(256)),
        ["launch_kite.png"] = PngEncoder.Encode(FlyingKite(256)),
        ["launch_cloud.png"] = PngEncoder.Encode(Cloud(384, 192)),
        ["launch_hills.png"] = PngEncoder.Encode(Hills(720, 240)),
        ["launch_bar_back.png"] = PngEncoder.Encode(Capsule(424, 48, Color.FromBytes(255, 255, 255), Color.FromBytes(70, 120, 190))),
        ["launch_bar_fill.png"] = PngEncoder.Encode(Capsule(398, 28, Color.FromBytes(255, 170, 40), Color.FromBytes(255, 205, 60))),
    };

    /// <summary>A kite with a tail of bows, on a clear background: the launch screen's logo.</summary>
    static PixelImage FlyingKite(int size)
    {
        var img = new PixelImage(size, size);
        img.Fill(new Color(0, 0, 0, 0));
        float cx = size * 0.55f, cy = size * 0.62f, half = size * 0.26f;
        Color[] quarters = [Color.FromBytes(240, 80, 80), Color.FromBytes(255, 205, 50), Color.FromBytes(80, 190, 110), Color.FromBytes(70, 150, 235)];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float dx = x - cx, dy = y - cy;
                // A diamond taller above its cross bar than below, split into four coloured quarters.
                var up = dy >= 0 ? half * 1.25f : half * 0.85f;
                if (Math.Abs(dx) / (half * 0.8f) + Math.Abs(dy) / up <= 1)
                    img.SetPixel(x, y, quarters[(dx < 0 ? 0 : 1) + (dy < 0 ? 2 : 0)]);
            }
        // The tail: a wavy line down to the left with three bows, ending inside the picture (bows included).
        var bottom = cy - half * 0.85f;
        for (var t = 0f; t <= 1f; t += 0.002f)
        {
            var tx = cx - t * size * 0.36f;
            var ty = bottom - t * (bottom - 18f) + MathF.Sin(t * 12f) * 6f;
            Dot(img, tx, ty, 1.6f, Color.FromBytes(90, 90, 120));
            if (Math.Abs(t - 0.3f) < 0.002f || Math.Abs(t - 0.6f) < 0.002f || Math.Abs(t - 0.9f) < 0.002f)
            {
                Dot(img, tx - 7, ty, 6, Color.FromBytes(240, 80, 150));
                Dot(img, tx + 7, ty, 6, Color.FromBytes(240, 80, 150));
            }
        }
        return FlipRows(img); // drawn with y up; pictures are stored top row first
    }

    static PixelImage FlipRows(PixelImage img)
    {
        var flipped = new PixelImage(img.Width, img.Height);
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
                flipped.SetPixel(x, img.Height - 1 - y, img.GetPixel(x, y));
        return flipped;
    }

    static void Dot(PixelImage img, float cx, float cy, float r, Color colour)
    {
        for (var y = (int)(cy - r - 1); y <= cy + r + 1; y++)
            for (var x = (int)(cx - r - 1); x <= cx + r + 1; x++)
                if (x >= 0 && y >= 0 && x < img.Width && y < img.Height && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r)
                    img.SetPixel(x, y, colour);
    }

    /// <summary>A puffy white cloud of four circles on a clear background.</summary>
    static PixelImage Cloud(int w, int h)
    {
        var img = new PixelImage(w, h);
        img.Fill(new Color(0, 0, 0, 0));
        (float X, float Y, float R)[] puffs = [(0.25f, 0.35f, 0.3f), (0.5f, 0.55f, 0.42f), (0.75f, 0.38f, 0.3f), (0.5f, 0.3f, 0.3f)];
        foreach (var (px, py, pr) in puffs) Dot(img, px * w, py * h, pr * h, Color.FromBytes(255, 255, 255));
        return img;
    }

    /// <summary>Two rolling green hills, the lighter one in front.</summary>
    static PixelImage Hills(int w, int h)
    {
        var img = new PixelImage(w, h);
        img.Fill(new Color(0, 0, 0, 0));
        for (var x = 0; x < w; x++)
        {
            var back = h * (0.75f + 0.2f * MathF.Sin(x / (float)w * MathF.PI * 2.2f + 1f));
            var front = h * (0.5f + 0.18f * MathF.Sin(x / (float)w * MathF.PI * 1.6f - 0.5f));
            for (var y = 0; y < h; y++)
            {
                if (y < front) img.SetPixel(x, y, Color.FromBytes(120, 205, 90));
                else if (y < back) img.SetPixel(x, y, Color.FromBytes(80, 170, 80));
            }
        }
        return FlipRows(img);
    }

    /// <summary>A rounded bar: a capsule of <paramref name="fill"/> with a thin <paramref name="edge"/>.</summary>
    static PixelImage Capsule(int w, int h, Color fill, Color edge)
    {
        var img = new PixelImage(w, h);
        img.Fill(new Color(0, 0, 0, 0));
        var r = h / 2f;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var cx = Math.Clamp(x + 0.5f, r, w - r);
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - r) * (y + 0.5f - r));
                if (d <= r) img.SetPixel(x, y, d > r - 2 ? edge : fill);
            }
        return img;
    }

    /// <summary>The painting pen: a white disc, opaque to 13/16 of its radius and soft beyond.</summary>
    static PixelImage Pen(int size)
    {
        var img = new PixelImage(size, size);
        var c = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
            var a = d <= c - 3 ? 1f : Math.Max(0f, (c - d) / 3f);
            img.SetPixel(x, y, new Color(1, 1, 1, a));
        }
        return img;
    }

    /// <summary>The hidden picture of the painting sample: a kite over a hill under a sun in the sky.</summary>
    static PixelImage KitePicture(int size)
    {
        var img = new PixelImage(size, size);
        for (var row = 0; row < size; row++)
        for (var x = 0; x < size; x++)
        {
            var y = size - 1 - row; // drawn from the bottom up
            var c = Color.Lerp(Color.FromBytes(200, 230, 250), Color.FromBytes(110, 170, 235), y / (float)(size - 1));
            if ((x - 200) * (x - 200) + (y - 215) * (y - 215) <= 26 * 26) c = Color.FromBytes(250, 200, 40);
            if (y < 60 + 18 * MathF.Sin(x / 40f)) c = Color.FromBytes(70, 170, 80);
            if (MathF.Abs(x - 128) / 50f + MathF.Abs(y - 150) / 70f <= 1)
                c = (x >= 128) ^ (y >= 150) ? Color.FromBytes(230, 60, 70) : Color.FromBytes(60, 110, 220);
            if (y is >= 62 and <= 80 && MathF.Abs(x - (128 + 14 * MathF.Sin(y / 9f))) <= 2) c = Color.FromBytes(90, 70, 60);
            if (y is > 80 and < 150 && Math.Abs(x - 128) <= 1) c = Color.FromBytes(90, 70, 60);
            img.SetPixel(x, row, c);
        }
        return img;
    }

    /// <summary>Three rising notes that fade out, as 16-bit mono PCM in a WAV file.</summary>
    static byte[] Chime(int rate, double seconds)
    {
        double[] notes = [523.25, 659.25, 783.99];
        return Art.GameArt.Wav(rate, seconds, (t, _) =>
        {
            var note = notes[Math.Min(notes.Length - 1, (int)(t / seconds * notes.Length))];
            return Math.Sin(2 * Math.PI * note * t) * (1 - t / seconds) * (8000.0 / 30000);
        });
    }

    /// <summary>A kite: a yellow diamond on a sky-blue square.</summary>
    static PixelImage Logo(int size)
    {
        var img = new PixelImage(size, size);
        img.Fill(Color.FromBytes(120, 190, 240));
        var c = size / 2;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                if (Math.Abs(x - c) * 2 + Math.Abs(y - c) < size / 2)
                    img.SetPixel(x, y, Color.FromBytes(250, 210, 40));
        return img;
    }

    /// <summary>A strip of three 32x32 round buttons (green, orange, red) for a sprite sheet.</summary>
    static PixelImage Buttons()
    {
        var img = new PixelImage(96, 32);
        Color[] colours = [Color.FromBytes(80, 200, 100), Color.FromBytes(250, 160, 40), Color.FromBytes(230, 70, 70)];
        for (var i = 0; i < 3; i++)
            for (var y = 0; y < 32; y++)
                for (var x = 0; x < 32; x++)
                {
                    var dx = x - 15.5f;
                    var dy = y - 15.5f;
                    if (dx * dx + dy * dy <= 15 * 15) img.SetPixel(i * 32 + x, y, colours[i]);
                }
        return img;
    }

    static PixelImage Gradient(int w, int h)
    {
        var img = new PixelImage(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                img.SetPixel(x, y, Color.Lerp(Color.FromBytes(255, 240, 200), Color.FromBytes(140, 200, 250), y / (float)(h - 1)));
        return img;
    }
}
