/*
 * Builds the picture and sound files of an art set in memory, keyed by file name. Draw picks the
 * set and runs its builder; the builders pass drawing lambdas to Canvas, Icon or Tile, which
 * create an ArtCanvas, draw on it and return PNG bytes, while Tone and Noise give sample functions
 * to Wav. Two sets also get the mascot's files merged into their dictionary. Helpers such as
 * Flower, Basket and Picture paint onto the canvas they are given, so the order of calls decides
 * what covers what.
 */
using Kite.Engine.Mathematics;
using static Kite.Tools.Building.Art.ArtCanvas;

namespace Kite.Tools.Building.Art;

/// <summary>
/// The sample app's pictures and sounds by pack ("home", "ch_001", "ch_002", "ch_003"; "fx" the effects), drawn by code so that the
/// repository carries no art it did not make. Image y runs downwards.
/// </summary>
public static class GameArt
{
    /// <summary>
    /// The names Draw accepts, also listed in its error message. A new set needs an entry here and
    /// an arm in the switch.
    /// </summary>
    public static readonly string[] Sets = ["home", "home_update", "ch_001", "ch_002", "ch_003", "fx"];

    /// <summary>
    /// Draws the set anew on each call; nothing is cached. An unknown name throws. The
    /// "home_update" set holds just home_bg.png, under the same file name as in "home", so it can
    /// replace that picture.
    /// </summary>
    public static IReadOnlyDictionary<string, byte[]> Draw(string set) => set switch
    {
        "home" => WithMascot(Home(), "mascot", Rgb(70, 150, 235)),
        // What the content server's newer main app changes: a rainbow over the home.
        "home_update" => new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { ["home_bg.png"] = Sky(180, 320, rainbow: true) },
        "ch_001" => Scratch(),
        "ch_002" => Colouring(),
        "ch_003" => WithMascot(Sorting(), "helper", Rgb(235, 70, 60)),
        "fx" => ParticleArt.Effects(),
        _ => throw new ArgumentException($"no art set '{set}' (sets: {string.Join(", ", Sets)})"),
    };

    static readonly Color Ink = Rgb(60, 40, 30);

    /// <summary>
    /// Adds the mascot's three files to the dictionary it was given and returns that same
    /// dictionary, so the call fits into a switch arm.
    /// </summary>
    static SortedDictionary<string, byte[]> WithMascot(SortedDictionary<string, byte[]> files, string name, Color scarf)
    {
        MascotArt.AddTo(files, name, scarf);
        return files;
    }
    static readonly Color Red = Rgb(235, 70, 60), Yellow = Rgb(255, 210, 50), Purple = Rgb(150, 80, 200);
    static readonly Color Green = Rgb(90, 190, 90), Orange = Rgb(255, 150, 40), Blue = Rgb(80, 160, 240);

    /// <summary>
    /// Ordinal comparison makes the files enumerate in the same order whatever the culture or the
    /// order of the entries below.
    /// </summary>
    static SortedDictionary<string, byte[]> Home() => new(StringComparer.Ordinal)
    {
        ["tile_scratch.png"] = Tile(Blue, c =>
        {
            // The picture fills the square from 38 to 218. The cover drawn next reuses 38 and 218
            // as its outer edges and cuts the corners by 20, the picture's corner radius, so move
            // them together.
            Picture(c, 38, 38, 180, 20);
            // The cover, half scratched away.
            c.Polygon([(128, 38), (198, 38), (218, 58), (218, 198), (198, 218), (128, 218), (150, 170), (118, 120), (150, 70)], Rgb(175, 178, 190), 3, Ink);
            c.Star(183, 128, 22, 10, Rgb(210, 212, 222));
        }),
        ["tile_colour.png"] = Tile(Orange, c =>
        {
            Flower(c, 110, 110, 40, Red);
            // A pencil colouring in.
            c.Polygon([(150, 210), (215, 145), (232, 162), (167, 227)], Yellow, 4, Ink);
            // The tip shares the points (150, 210) and (167, 227) with the pencil's body, so the
            // two polygons join without a gap.
            c.Polygon([(150, 210), (167, 227), (138, 238)], Rgb(245, 215, 170), 3, Ink);
            c.Line(120, 200, 70, 205, 10, Blue);
        }),
        ["tile_sort.png"] = Tile(Green, c => { Apple(c, c.Width * 0.32f, c.Height * 0.4f, c.Width * 0.16f); Banana(c, c.Width * 0.66f, c.Height * 0.42f, c.Width * 0.2f); Basket(c, c.Width / 2f, c.Height * 0.78f, c.Width * 0.7f, c.Height * 0.26f, Yellow); }),
        ["lock.png"] = Icon(128, c => { c.RoundRect(24, 56, 80, 60, 12, Yellow, 5, Ink); c.Shape((x, y) => MathF.Abs(MathF.Sqrt((x - 64) * (x - 64) + (y - 56) * (y - 56)) - 26) - 7 + (y > 56 ? 100 : 0), Ink); c.Circle(64, 84, 8, Ink); }),
        ["play.png"] = Icon(128, c => { c.Circle(64, 64, 60, Green, 5, Ink); c.Polygon([(50, 36), (96, 64), (50, 92)], Rgb(255, 255, 255)); }),
        ["sound_on.png"] = Icon(96, c => Speaker(c, true)),
        ["sound_off.png"] = Icon(96, c => Speaker(c, false)),
        ["more.png"] = Icon(128, c => { c.Circle(64, 64, 60, Purple, 5, Ink); foreach (var x in new[] { 36f, 64f, 92f }) c.Circle(x, 64, 10, Rgb(255, 255, 255)); }),
        ["back.png"] = Icon(96, c => { c.Circle(48, 48, 44, Blue, 4, Ink); c.Polygon([(58, 24), (28, 48), (58, 72)], Rgb(255, 255, 255)); }),
        ["home_bg.png"] = Sky(180, 320),
        ["home_logo.png"] = Logo(256),
        ["tap.wav"] = Tone([660], 0.08, 0.5),
    };

    static SortedDictionary<string, byte[]> Scratch() => new(StringComparer.Ordinal)
    {
        ["picture.png"] = Canvas(512, 512, c => Picture(c, 0, 0, 512)),
        ["cover.png"] = Canvas(512, 512, c =>
        {
            c.Fill(Rgb(175, 178, 190));
            // Integer division and remainder lay the stars out in three rows of four: i = 5 gives
            // column 1, row 1, so the centre is (184, 240).
            for (var i = 0; i < 12; i++)
                c.Star(40 + i % 4 * 144, 60 + i / 4 * 180, 30, 13, Rgb(205, 208, 220));
        }),
        ["star.png"] = Icon(128, c => c.Star(64, 68, 58, 25, Yellow, 5, Orange)),
        ["brush.png"] = Icon(64, c => c.Circle(32, 32, 30, Rgb(255, 255, 255))),
        // The button that puts the cover back: a grey card with its star, half laid over the picture.
        ["cover_button.png"] = Icon(128, c =>
        {
            c.Circle(64, 64, 60, Rgb(245, 140, 165), 5, Ink);
            c.RoundRect(30, 38, 56, 52, 8, Rgb(120, 200, 120), 3, Ink);
            // The point (64, 56) pushes the left side inwards, which gives the grey cover a torn
            // edge and leaves the green card visible beside it.
            c.Polygon([(52, 30), (100, 30), (100, 82), (52, 82), (64, 56)], Rgb(175, 178, 190), 3, Ink);
            c.Star(82, 56, 12, 5, Rgb(215, 218, 228));
            c.Polygon([(30, 100), (44, 86), (52, 94), (38, 108)], Yellow, 3, Ink);
        }),
        ["cheer.wav"] = Tone([523.25, 659.25, 783.99, 1046.5], 0.9, 0.6),
        ["scratch.wav"] = Noise(0.12),
    };

    static SortedDictionary<string, byte[]> Colouring() => new(StringComparer.Ordinal)
    {
        ["outline.png"] = Canvas(512, 512, c =>
        {
            // Alpha 0 makes the ground clear. Blend weights the colour underneath by its alpha, so
            // this white does not tint the line edges drawn on it.
            c.Fill(new Color(1, 1, 1, 0));
            // A fish to colour: black lines on a clear ground.
            c.Shape((x, y) => MathF.Abs(EllipseDistance(x, y, 230, 256, 150, 100)) - 5, Ink);
            c.Shape((x, y) => MathF.Abs(PolygonDistance(x, y, [(370, 256), (470, 170), (470, 342)])) - 5, Ink);
            c.Circle(150, 230, 16, Ink);
            // A ring of radius 60 cut to its right half: adding 100 where x < 250 lifts the
            // distance there to at least 96, which gives no coverage. The other half rings in this
            // class use the same trick.
            c.Shape((x, y) => MathF.Abs(MathF.Sqrt((x - 250) * (x - 250) + (y - 256) * (y - 256)) - 60) - 4 + (x < 250 ? 100 : 0), Ink);
        }),
        ["paper.png"] = Canvas(64, 64, c => c.Fill(Rgb(255, 252, 240))),
        ["swatch.png"] = Icon(96, c => c.Circle(48, 48, 42, Rgb(255, 255, 255), 5, Ink)),
        ["rainbow.png"] = Icon(96, c =>
        {
            Color[] bands = [Red, Orange, Yellow, Green, Blue, Purple];
            // The radii shrink by 5 and each band reaches 2.5 to both sides, so neighbours touch:
            // the first covers 37.5 to 42.5, the second 32.5 to 37.5. Below y = 70 the added 100
            // hides the ring.
            for (var i = 0; i < bands.Length; i++) c.Shape((x, y) => MathF.Abs(MathF.Sqrt((x - 48) * (x - 48) + (y - 70) * (y - 70)) - (40 - i * 5)) - 2.5f + (y > 70 ? 100 : 0), bands[i]);
        }),
        ["eraser.png"] = Icon(96, c => { c.RoundRect(14, 30, 68, 36, 8, Rgb(250, 160, 180), 4, Ink); c.RoundRect(14, 30, 24, 36, 8, Rgb(120, 160, 230), 4, Ink); }),
        ["clear.png"] = Icon(96, c => { c.Circle(48, 48, 42, Red, 4, Ink); c.Line(30, 30, 66, 66, 10, Rgb(255, 255, 255)); c.Line(66, 30, 30, 66, 10, Rgb(255, 255, 255)); }),
        ["save.png"] = Icon(96, c => { c.RoundRect(12, 12, 72, 72, 10, Blue, 4, Ink); c.RoundRect(26, 12, 44, 26, 4, Rgb(255, 255, 255)); c.Circle(48, 60, 12, Rgb(255, 255, 255)); }),
        ["pop.wav"] = Tone([880], 0.1, 0.5),
    };

    static SortedDictionary<string, byte[]> Sorting() => new(StringComparer.Ordinal)
    {
        ["apple.png"] = Icon(128, c => Apple(c, 64, 70, 48)),
        ["banana.png"] = Icon(128, c => Banana(c, 64, 64, 56)),
        ["grapes.png"] = Icon(128, c => Grapes(c, 64, 66)),
        ["basket_red.png"] = Canvas(256, 160, c => Basket(c, 128, 92, 240, 130, Red)),
        ["basket_yellow.png"] = Canvas(256, 160, c => Basket(c, 128, 92, 240, 130, Yellow)),
        ["basket_purple.png"] = Canvas(256, 160, c => Basket(c, 128, 92, 240, 130, Purple)),
        ["meadow.png"] = Sky(180, 320),
        ["star.png"] = Icon(96, c => c.Star(48, 50, 44, 19, Yellow, 4, Orange)),
        ["yes.wav"] = Tone([659.25, 987.77], 0.25, 0.6),
        ["no.wav"] = Tone([220, 196], 0.25, 0.5),
        ["win.wav"] = Tone([523.25, 659.25, 783.99, 1046.5], 0.9, 0.6),
    };

    // ---- pictures ----

    static byte[] Canvas(int w, int h, Action<ArtCanvas> draw)
    {
        // The canvas lives for this one call, and the PNG is taken after the lambda has returned,
        // so whatever the lambda paints is in the result.
        var c = new ArtCanvas(w, h);
        draw(c);
        return c.Png();
    }

    static byte[] Icon(int size, Action<ArtCanvas> draw) => Canvas(size, size, draw);

    /// <summary>The home's logo: a four-coloured kite with a cross of sticks and a tail of bows, on a clear ground.</summary>
    static byte[] Logo(int size) => Canvas(size, size, c =>
    {
        // The numbers are laid out for a 256-pixel logo and s scales them, line widths included,
        // so another size keeps the proportions.
        float s = size / 256f, cx = 150 * s, top = 20 * s, mid = 92 * s, bottom = 196 * s, half = 62 * s;
        // The tail first, so that the kite lies over its knot: a wave down to the left with three bows.
        for (var t = 0f; t <= 1f; t += 0.01f)
        {
            // The dots follow a line down to the left with a sine wave on it. At size 256 the
            // steps are about a pixel apart sideways against a radius of 3, so they merge into one
            // stroke; t = 1 ends near (46, 236).
            float x = cx - t * 104 * s, y = bottom + t * 44 * s - MathF.Sin(t * 9) * 10 * s;
            c.Circle(x, y, 3 * s, Ink);
        }
        foreach (var t in new[] { 0.3f, 0.62f, 0.94f })
        {
            // The same formula as the tail's, so that the bows sit on it. Change both together.
            float x = cx - t * 104 * s, y = bottom + t * 44 * s - MathF.Sin(t * 9) * 10 * s;
            c.Polygon([(x, y), (x - 14 * s, y - 9 * s), (x - 14 * s, y + 9 * s)], Red, 2 * s, Ink);
            c.Polygon([(x, y), (x + 14 * s, y - 9 * s), (x + 14 * s, y + 9 * s)], Red, 2 * s, Ink);
        }
        // The four panels meet at (cx, mid). The sticks are drawn after them and cover the seams.
        c.Polygon([(cx, top), (cx - half, mid), (cx, mid)], Red, 4 * s, Ink);
        c.Polygon([(cx, top), (cx + half, mid), (cx, mid)], Yellow, 4 * s, Ink);
        c.Polygon([(cx - half, mid), (cx, bottom), (cx, mid)], Blue, 4 * s, Ink);
        c.Polygon([(cx + half, mid), (cx, bottom), (cx, mid)], Green, 4 * s, Ink);
        c.Line(cx, top, cx, bottom, 4 * s, Ink);
        c.Line(cx - half, mid, cx + half, mid, 4 * s, Ink);
    });

    static byte[] Tile(Color ground, Action<ArtCanvas> draw) => Canvas(256, 256, c =>
    {
        // The plate is the ground colour lightened by 35 percent, with a rim darkened 40 percent
        // towards Ink. It comes first so that the tile's own picture lies on top.
        c.RoundRect(4, 4, 248, 248, 36, Color.Lerp(ground, new Color(1, 1, 1, 1), 0.35f), 6, Color.Lerp(ground, Ink, 0.4f));
        draw(c);
    });

    static byte[] Sky(int w, int h, bool rainbow = false) => Canvas(w, h, c =>
    {
        // The gradient overwrites every pixel with an opaque colour, so it has to run before the
        // shapes.
        c.VerticalGradient(Rgb(130, 200, 250), Rgb(220, 240, 255));
        if (rainbow)
        {
            Color[] bands = [Red, Orange, Yellow, Green, Blue, Purple];
            for (var i = 0; i < bands.Length; i++)
            {
                // For w = 180 the radii start at 111.6 and fall by 6.3, while a band is 6.48
                // thick; the slight overlap closes the gaps between bands.
                var r = w * 0.62f - i * w * 0.035f;
                // The added 1000 removes the part below the arc's centre, leaving an arch. Alpha
                // 0.8 lets the sky show through.
                c.Shape((x, y) => MathF.Abs(MathF.Sqrt((x - w * 0.5f) * (x - w * 0.5f) + (y - h * 0.62f) * (y - h * 0.62f)) - r) - w * 0.018f + (y > h * 0.62f ? 1000 : 0), bands[i] with { A = 0.8f });
            }
        }
        c.Circle(w * 0.8f, h * 0.12f, w * 0.1f, Yellow);
        // Both hills are centred below the canvas, so just their tops show: with h = 320 the first
        // has its centre at 336 and its top at 240.
        c.Ellipse(w * 0.3f, h * 1.05f, w * 0.8f, h * 0.3f, Rgb(120, 200, 110));
        c.Ellipse(w * 0.9f, h * 1.1f, w * 0.6f, h * 0.3f, Rgb(100, 180, 95));
    });

    /// <summary>A sunny house on a hill in the square at (<paramref name="ox"/>, <paramref name="oy"/>) of side <paramref name="size"/>.</summary>
    static void Picture(ArtCanvas c, float ox, float oy, float size, float corner = 0)
    {
        // X and Y map fractions of the square to canvas pixels, so one layout serves both the
        // 180-pixel tile and the 512-pixel picture. Outline widths and the house's corner radii
        // are plain pixels and do not scale.
        float X(float f) => ox + size * f;
        float Y(float f) => oy + size * f;
        c.RoundRect(ox, oy, size, size, corner, Rgb(140, 205, 250));
        c.Circle(X(0.78f), Y(0.2f), size * 0.11f, Yellow);
        // The hill: the part of a big ellipse inside the square.
        c.Shape((x, y) =>
        {
            var nx = (x - X(0.5f)) / (size * 0.75f);
            var ny = (y - Y(1.0f)) / (size * 0.35f);
            var hill = (MathF.Sqrt(nx * nx + ny * ny) - 1) * size * 0.35f;
            // The largest of several distances is inside just where all of them are, so this keeps
            // the part of the ellipse within the square. Without it the hill, 1.5 times as wide as
            // the square, would spill over the tile.
            return MathF.Max(hill, MathF.Max(MathF.Max(ox - x, x - (ox + size)), MathF.Max(oy - y, y - (oy + size))));
        }, Green);
        c.RoundRect(X(0.3f), Y(0.5f), size * 0.36f, size * 0.28f, 4, Rgb(245, 235, 210), 3, Ink);
        c.Polygon([(X(0.25f), Y(0.52f)), (X(0.48f), Y(0.32f)), (X(0.71f), Y(0.52f))], Red, 3, Ink);
        c.RoundRect(X(0.44f), Y(0.62f), size * 0.09f, size * 0.16f, 3, Rgb(150, 95, 60), 3, Ink);
        Flower(c, X(0.15f), Y(0.82f), size * 0.06f, Purple);
        Flower(c, X(0.85f), Y(0.85f), size * 0.06f, Orange);
    }

    static void Flower(ArtCanvas c, float cx, float cy, float r, Color petals)
    {
        for (var i = 0; i < 6; i++)
        {
            // Six petals 60 degrees apart. Their centres are r from each other and their radius is
            // 0.65 r, so neighbours overlap; the yellow centre goes last to cover the middle.
            var a = i * MathF.PI / 3;
            c.Circle(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, r * 0.65f, petals, 2, Ink);
        }
        c.Circle(cx, cy, r * 0.55f, Yellow, 2, Ink);
    }

    static void Apple(ArtCanvas c, float cx, float cy, float r)
    {
        // The stem starts inside the apple's circle and is drawn before it, so the apple hides its
        // lower end.
        c.Line(cx, cy - r * 0.9f, cx + r * 0.15f, cy - r * 1.25f, r * 0.14f, Rgb(120, 80, 40));
        c.Ellipse(cx + r * 0.35f, cy - r * 1.05f, r * 0.3f, r * 0.15f, Green, 2, Ink);
        c.Circle(cx, cy, r, Red, 4, Ink);
        c.Ellipse(cx - r * 0.4f, cy - r * 0.35f, r * 0.18f, r * 0.28f, Rgb(255, 200, 190));
    }

    /// <summary>A crescent tilted up on the right, with round tips.</summary>
    static void Banana(ArtCanvas c, float cx, float cy, float r) =>
        c.Shape((px, py) =>
        {
            const float Tilt = -0.45f;
            // Turns the pixel about the centre instead of turning the shape, so the tests below
            // can describe an upright crescent. Subtracting 0.2 r moves the shape down along its
            // own axis.
            var x = cx + (px - cx) * MathF.Cos(Tilt) - (py - cy) * MathF.Sin(Tilt);
            var y = cy + (px - cx) * MathF.Sin(Tilt) + (py - cy) * MathF.Cos(Tilt) - r * 0.2f;
            // The crescent is what lies inside the outer circle and outside the inner one, whose
            // centre is higher. On the middle line it runs from 0.25 r above cy to 0.5 r below, 42
            // pixels for r = 56; the last term cuts the ends at 0.95 r.
            var outer = MathF.Sqrt((x - cx) * (x - cx) + (y - (cy - r * 0.6f)) * (y - (cy - r * 0.6f))) - r * 1.1f;
            var inner = r * 1.05f - MathF.Sqrt((x - cx) * (x - cx) + (y - (cy - r * 1.3f)) * (y - (cy - r * 1.3f)));
            return MathF.Max(MathF.Max(outer, inner), MathF.Abs(x - cx) - r * 0.95f);
        }, Yellow, 4, Ink);

    static void Grapes(ArtCanvas c, float cx, float cy)
    {
        c.Line(cx, cy - 44, cx + 6, cy - 58, 6, Rgb(120, 80, 40));
        (float, float)[] at = [(-24, -26), (0, -30), (24, -26), (-12, -4), (12, -4), (-24, 18), (0, 20), (24, 18), (-12, 40), (12, 40), (0, 60)];
        // Later grapes cover earlier ones, and the factor 0.8 squeezes the rows together so that
        // the bunch overlaps.
        foreach (var (dx, dy) in at) c.Circle(cx + dx, cy + dy * 0.8f, 15, Purple, 3, Ink);
    }

    static void Basket(ArtCanvas c, float cx, float cy, float w, float h, Color band)
    {
        c.Polygon([(cx - w / 2, cy - h / 2), (cx + w / 2, cy - h / 2), (cx + w * 0.38f, cy + h / 2), (cx - w * 0.38f, cy + h / 2)], Rgb(200, 140, 70), 5, Ink);
        // The slats divide the top width w and the bottom width 0.76 w into sixths alike, so they
        // lean with the sides: i = 3 is upright at cx, the others slant inwards.
        for (var i = 1; i < 6; i++) c.Line(cx - w / 2 + i * w / 6, cy - h / 2 + 6, cx - w * 0.38f + i * w * 0.76f / 6, cy + h / 2 - 6, 3, Rgb(150, 95, 45));
        // Drawn last, because the band covers the upper ends of the slats.
        c.RoundRect(cx - w / 2 - 4, cy - h / 2 - 12, w + 8, 26, 10, band, 4, Ink);
    }

    static void Speaker(ArtCanvas c, bool on)
    {
        c.Circle(48, 48, 44, on ? Green : Rgb(170, 170, 170), 4, Ink);
        c.Polygon([(24, 38), (36, 38), (52, 24), (52, 72), (36, 58), (24, 58)], Rgb(255, 255, 255));
        // The sound wave is a ring around (52, 48) kept where x is 60 or more, so it stays clear
        // of the loudspeaker.
        if (on) c.Shape((x, y) => MathF.Abs(MathF.Sqrt((x - 52) * (x - 52) + (y - 48) * (y - 48)) - 18) - 3 + (x < 60 ? 100 : 0), Rgb(255, 255, 255));
        else c.Line(60, 36, 76, 60, 6, Red);
    }

    // ---- sounds: 16-bit mono PCM WAV ----

    static byte[] Tone(double[] notes, double seconds, double volume) => Wav(22050, seconds, (t, i) =>
    {
        // The notes share the time equally: with four notes in 0.9 seconds, t = 0.5 gives 2.22 and
        // so the third note. The Min keeps the index inside the array. The fade runs over the
        // whole sound, so later notes are quieter.
        var note = notes[Math.Min(notes.Length - 1, (int)(t / seconds * notes.Length))];
        return Math.Sin(2 * Math.PI * note * t) * (1 - t / seconds) * volume;
    });

    static byte[] Noise(double seconds)
    {
        // The fixed seed gives the same samples on repeated calls. It relies on Wav asking for the
        // samples once each and in order.
        var random = new Random(7);
        return Wav(22050, seconds, (t, _) => (random.NextDouble() * 2 - 1) * (1 - t / seconds) * 0.3);
    }

    /// <summary>16-bit mono PCM in a WAV file; <paramref name="sample"/> gives each sample (time, index) in -1..1.</summary>
    internal static byte[] Wav(int rate, double seconds, Func<double, int, double> sample)
    {
        // A fractional count is cut off: 0.25 seconds at 22050 gives 5512 samples, hence 11024
        // bytes of data.
        var samples = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts what follows it: 4 bytes for WAVE, 24 for the format chunk and 8
        // for the data header make 36, plus two bytes a sample. BinaryWriter writes little-endian,
        // as WAV requires.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The casts to short matter, as the argument's type sets how many bytes Write emits. In
        // order: chunk size, PCM, one channel, rate, bytes per second, bytes per sample, bits per
        // sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        // Clamping first keeps the product within 30000 either way, so the cast to short cannot
        // overflow.
        for (var i = 0; i < samples; i++) w.Write((short)(Math.Clamp(sample(i / (double)rate, i), -1, 1) * 30000));
        w.Flush();
        return ms.ToArray();
    }
}
