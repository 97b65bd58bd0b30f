/*
 * Draws soft-edged shapes into a pixel image and returns it as PNG bytes. The shape methods pass a
 * signed distance function to Shape, which samples it at the pixel centres, turns the distance
 * into coverage and blends the colour over what is there, so later calls cover earlier ones. Fill
 * and VerticalGradient replace pixels without blending and belong before the shapes.
 */
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;

namespace Kite.Tools.Building.Art;

/// <summary>
/// A picture drawn with soft-edged shapes: each shape is a distance function, and a pixel takes the shape's colour
/// by how much of it the shape covers, so edges come out smooth at any size.
/// </summary>
public sealed class ArtCanvas(int width, int height)
{
    public PixelImage Image { get; } = new(width, height);

    public int Width => width;
    public int Height => height;

    /// <summary>Paints where <paramref name="distance"/> (negative inside, in pixels) says the shape is.</summary>
    public void Shape(Func<float, float, float> distance, Color color, float outline = 0, Color? outlineColor = null)
    {
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Adding 0.5 samples the pixel's centre, so a circle at (32, 32) on a 64-pixel
                // canvas comes out symmetric.
                var d = distance(x + 0.5f, y + 0.5f);
                if (outline > 0 && outlineColor is { } oc)
                {
                    // The whole shape is painted in the outline colour, then a copy shrunk by the
                    // outline width covers its middle. The outline thus lies inside the edge, and
                    // a translucent fill lets it show through.
                    Blend(x, y, oc, Coverage(d));
                    Blend(x, y, color, Coverage(d + outline));
                }
                else Blend(x, y, color, Coverage(d));
            }
    }

    /// <summary>
    /// A ramp one pixel wide across the edge: d = -0.5 gives 1, d = 0 gives 0.5, d = 0.5 gives 0.
    /// </summary>
    static float Coverage(float d) => Math.Clamp(0.5f - d, 0, 1);

    void Blend(int x, int y, Color c, float amount)
    {
        var a = amount * c.A;
        if (a <= 0) return;
        var under = Image.GetPixel(x, y);
        // Colours are not premultiplied, hence the division by the combined alpha: white at half
        // coverage over a clear pixel stays white with alpha 0.5 instead of turning grey.
        var outA = a + under.A * (1 - a);
        if (outA <= 0) return;
        Image.SetPixel(x, y, new Color(
            (c.R * a + under.R * under.A * (1 - a)) / outA,
            (c.G * a + under.G * under.A * (1 - a)) / outA,
            (c.B * a + under.B * under.A * (1 - a)) / outA, outA));
    }

    public void Fill(Color c) => Image.Fill(c);

    public void VerticalGradient(Color top, Color bottom)
    {
        // Dividing by height - 1 makes the last row exactly the bottom colour; the minimum of 1
        // covers a canvas one row high.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                Image.SetPixel(x, y, Color.Lerp(top, bottom, y / (float)Math.Max(1, height - 1)));
    }

    public void Circle(float cx, float cy, float r, Color c, float outline = 0, Color? oc = null) =>
        Shape((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c, outline, oc);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c, float outline = 0, Color? oc = null) =>
        Shape((x, y) => EllipseDistance(x, y, cx, cy, rx, ry), c, outline, oc);

    public void RoundRect(float x0, float y0, float w, float h, float radius, Color c, float outline = 0, Color? oc = null) =>
        Shape((x, y) =>
        {
            // Measured from the box shrunk by the radius. Past a corner the root is the distance
            // to the corner's centre; inside, the Min term supplies the negative depth.
            var qx = MathF.Abs(x - (x0 + w / 2)) - (w / 2 - radius);
            var qy = MathF.Abs(y - (y0 + h / 2)) - (h / 2 - radius);
            var ox = MathF.Max(qx, 0);
            var oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }, c, outline, oc);

    /// <summary>A convex or concave polygon (even-odd), points in pixels.</summary>
    public void Polygon((float X, float Y)[] points, Color c, float outline = 0, Color? oc = null) =>
        Shape((x, y) => PolygonDistance(x, y, points), c, outline, oc);

    /// <summary>Signed distance from (x, y) to an ellipse's edge, roughly in pixels (negative inside).</summary>
    public static float EllipseDistance(float x, float y, float cx, float cy, float rx, float ry)
    {
        // Scales to a unit circle and back by the smaller radius. With radii 150 and 100, a point
        // 15 past the long end yields 10, so an outline is 1.5 times as thick there.
        var nx = (x - cx) / rx;
        var ny = (y - cy) / ry;
        return (MathF.Sqrt(nx * nx + ny * ny) - 1) * MathF.Min(rx, ry);
    }

    /// <summary>Signed distance from (x, y) to a polygon's edge in pixels (negative inside, even-odd).</summary>
    public static float PolygonDistance(float x, float y, (float X, float Y)[] points)
    {
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (ax, ay) = points[j];
            var (bx, by) = points[i];
            var ex = bx - ax;
            var ey = by - ay;
            var t = Math.Clamp(((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey), 0, 1);
            var dx = x - (ax + ex * t);
            var dy = y - (ay + ey * t);
            best = MathF.Min(best, dx * dx + dy * dy);
            // Flips when a ray to the right crosses the edge. The first test passes just when the
            // ends lie on different sides of y, so ey is not zero in the division.
            if ((ay > y) != (by > y) && x < ax + (y - ay) * ex / ey) inside = !inside;
        }
        return inside ? -MathF.Sqrt(best) : MathF.Sqrt(best);
    }

    /// <summary>A five-pointed star.</summary>
    public void Star(float cx, float cy, float outer, float inner, Color c, float outline = 0, Color? oc = null)
    {
        var points = new (float, float)[10];
        for (var i = 0; i < 10; i++)
        {
            // Even indices are tips and odd ones notches, 36 degrees apart; starting at -90
            // degrees points the first tip up, as y runs down.
            var r = i % 2 == 0 ? outer : inner;
            var angle = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = (cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
        }
        Polygon(points, c, outline, oc);
    }

    /// <summary>A thick line with round ends.</summary>
    public void Line(float ax, float ay, float bx, float by, float thickness, Color c) =>
        Shape((x, y) =>
        {
            var ex = bx - ax;
            var ey = by - ay;
            // The floor on the squared length lets a line of zero length come out as a round dot.
            var t = Math.Clamp(((x - ax) * ex + (y - ay) * ey) / MathF.Max(1e-6f, ex * ex + ey * ey), 0, 1);
            var dx = x - (ax + ex * t);
            var dy = y - (ay + ey * t);
            return MathF.Sqrt(dx * dx + dy * dy) - thickness / 2;
        }, c);

    public byte[] Png() => PngEncoder.Encode(Image);

    public static Color Rgb(byte r, byte g, byte b, byte a = 255) => Color.FromBytes(r, g, b, a);
}
