/*
 * Draws the game's pictures in code and saves them as PNG files below a content root. WriteAll
 * runs the painters one by one, saves each canvas, yields its path and then passes on the files
 * from Street. A painter makes a Canvas and stacks Fill calls from back to front, so the order of
 * the calls decides what covers what. Shapes are signed distances in pixels, negative inside, with
 * y growing downwards. The covers share one painter, Cover, and differ in their two gradient
 * colours and the motif drawn between background and frame.
 */
using static ArtGenerator.Canvas;

namespace ArtGenerator;

/// <summary>The game's pictures: counter icons and the scratch card foil (bundled) the script covers (served by the game server's content folder) and the shop's street.</summary>
internal static class Art
{
    public const string ICONS = "Assets/Res/Art/Icons";
    public const string CARD = "Assets/Res/Art/Card";
    public const string SHOP = "Assets/Res/Art/Shop";
    public const string COVERS = "Covers";

    /// <summary>
    /// Runs lazily: a picture is drawn and saved only when the caller asks for the next path, so
    /// the sequence must be enumerated to its end to write them all.
    /// </summary>
    public static IEnumerable<string> WriteAll(string root)
    {
        yield return Coin().Save(Path.Combine(root, ICONS, "coin.png"));
        yield return Diamond().Save(Path.Combine(root, ICONS, "diamond.png"));
        yield return Strength().Save(Path.Combine(root, ICONS, "strength.png"));
        yield return Foil().Save(Path.Combine(root, CARD, "foil.png"));
        yield return Backdrop().Save(Path.Combine(root, SHOP, "backdrop.png"));
        foreach (var (id, top, bottom, motif) in CoverThemes)
        {
            yield return Cover(top, bottom, motif).Save(Path.Combine(root, COVERS, id + ".png"));
        }

        foreach (var file in Street.WriteAll(root))
        {
            yield return file;
        }
    }

    /// <summary>
    /// The id becomes the file name, so "wuyin" is saved as Covers/wuyin.png; changing an id
    /// changes the path of the cover.
    /// </summary>
    private static readonly (string Id, (float, float, float, float) Top, (float, float, float, float) Bottom, Action<Canvas> Motif)[] CoverThemes =
    [
        ("wuyin", Rgb(70, 86, 120), Rgb(190, 200, 210), Mountains),
        ("changan", Rgb(120, 20, 30), Rgb(240, 150, 70), Lanterns),
        ("lieche", Rgb(20, 20, 50), Rgb(80, 60, 120), Train),
        ("shenhai", Rgb(0, 40, 80), Rgb(30, 140, 170), Bubbles),
        ("honglou", Rgb(90, 10, 40), Rgb(230, 120, 140), Petals),
    ];

    private static Canvas Coin()
    {
        var c = new Canvas(96, 96);
        c.Fill((x, y) => Circle(x, y, 48, 48, 44), Rgb(196, 120, 20));
        // The lighter disc is smaller and sits 2 pixels higher than the dark one, which leaves a
        // rim of 2 pixels at the top and 6 at the bottom and gives the coin thickness.
        c.Fill((x, y) => Circle(x, y, 48, 46, 40), (x, y) => Mix(Rgb(255, 226, 110), Rgb(240, 160, 30), y / 90f));
        // Taking the absolute distance turns the disc into a ring: radius 30 with 2.5 on each
        // side, so 27.5 to 32.5.
        c.Fill((x, y) => MathF.Abs(Circle(x, y, 48, 46, 30)) - 2.5f, Rgb(200, 130, 20, 0.8f));
        c.Fill((x, y) => RoundRect(x, y, 48, 46, 7, 16, 2), Rgb(205, 135, 25));
        c.Fill((x, y) => Circle(x, y, 34, 30, 7), Rgb(255, 255, 240, 0.7f));
        return c;
    }

    private static Canvas Diamond()
    {
        var c = new Canvas(96, 96);
        (float, float)[] outline = [(20, 34), (34, 16), (62, 16), (76, 34), (48, 84)];
        // The facets below cover this same outline together, so the base shows only where their
        // soft edges are partly transparent.
        c.Fill((x, y) => Polygon(x, y, outline), Rgb(40, 120, 210));
        c.Fill((x, y) => Polygon(x, y, [(20, 34), (76, 34), (48, 84)]), (x, y) => x < 48 ? Rgb(70, 170, 240) : Rgb(40, 130, 220));
        c.Fill((x, y) => Polygon(x, y, [(34, 16), (62, 16), (76, 34), (20, 34)]), Rgb(160, 232, 255));
        c.Fill((x, y) => Polygon(x, y, [(38, 34), (58, 34), (48, 76)]), Rgb(120, 210, 255));
        c.Fill((x, y) => Circle(x, y, 36, 24, 4), Rgb(255, 255, 255, 0.9f));
        return c;
    }

    private static Canvas Strength()
    {
        var c = new Canvas(96, 96);
        c.Fill((x, y) => Circle(x, y, 48, 48, 44), Rgb(200, 60, 60));
        c.Fill((x, y) => Circle(x, y, 48, 46, 40), (x, y) => Mix(Rgb(255, 130, 110), Rgb(220, 60, 60), y / 90f));
        // A concave bolt; the points must follow the outline in order, because Polygon joins
        // neighbours and closes the last to the first.
        c.Fill((x, y) => Polygon(x, y, [(54, 14), (28, 52), (46, 52), (40, 82), (68, 40), (50, 40)]), Rgb(255, 240, 150));
        return c;
    }

    /// <summary>
    /// The shop screen's backdrop: the loading screen's plum-to-rust gradient with three soft glows and faint diagonal
    /// stripes, at the window's own 540x960 rather than the loading screen's 1080x1920, a quarter of its texture memory.
    /// </summary>
    private static Canvas Backdrop()
    {
        const int width = 540;
        const int height = 960;
        var c = new Canvas(width, height);
        (float X, float Y, float R)[] glows = [(0.2f, 0.25f, 0.35f), (0.85f, 0.55f, 0.3f), (0.4f, 0.85f, 0.4f)];
        // A constant distance of -1 gives full coverage at every pixel, so the colour function
        // alone paints the picture.
        c.Fill((_, _) => -1f, (x, y) =>
        {
            var (r, g, b, _) = Mix(Rgb(41, 20, 51), Rgb(128, 51, 41), y / height);
            var glow = 0f;
            foreach (var spot in glows)
            {
                var dx = (x / width) - spot.X;
                // Both offsets are measured in picture widths, which keeps the glows round on the
                // tall canvas. A radius of 0.35 is 0.35 * 540 = 189 pixels.
                var dy = ((y / height) - spot.Y) * height / width;
                // Each glow fades in a straight line from 0.18 at its centre to 0 at its radius,
                // and overlapping glows add up.
                glow += MathF.Max(0f, 1f - (MathF.Sqrt((dx * dx) + (dy * dy)) / spot.R)) * 0.18f;
            }

            // The band changes whenever x + y grows by 12, which makes diagonal stripes. The lift
            // of 0.012 is about 3 steps out of 255.
            var stripe = ((int)((x + y) / 12f) % 2) == 0 ? 0.012f : 0f;
            return (MathF.Min(1f, r + (glow * 0.9f) + stripe), MathF.Min(1f, g + (glow * 0.7f) + stripe), MathF.Min(1f, b + (glow * 0.5f) + stripe), 1f);
        });
        return c;
    }

    /// <summary>Silver foil with diagonal sheen and a row of gold coins, the cover the player scratches away.</summary>
    private static Canvas Foil()
    {
        var c = new Canvas(600, 300);
        // RoundRect takes a centre and half sizes, so 298 by 148 leaves a transparent margin of 2
        // pixels on each side.
        c.Fill((x, y) => RoundRect(x, y, 300, 150, 298, 148, 24), (x, y) =>
        {
            var stripe = ((int)((x + y) / 18f) % 2) == 0 ? 1f : 0.92f;
            // The sheen is brightest along x = 1.2y + 160 and gone 120 pixels to either side; at
            // mid-height, y 150, its peak is at x 340.
            var sheen = MathF.Max(0f, 1f - (MathF.Abs(x - (y * 1.2f) - 160f) / 120f)) * 0.15f;
            // The factor runs from 0.736 on a dark stripe to 0.95 on a light one at full sheen, so
            // Mix never clamps it and the stripes stay visible under the sheen.
            return Mix(Rgb(150, 150, 162), Rgb(215, 215, 225), (stripe * 0.8f) + sheen);
        });
        c.Fill((x, y) => MathF.Abs(RoundRect(x, y, 300, 150, 286, 136, 18)) - 3f, Rgb(120, 120, 135));
        foreach (var cx in new[] { 180f, 300f, 420f })
        {
            c.Fill((x, y) => Circle(x, y, cx, 150, 40), Rgb(210, 150, 40));
            c.Fill((x, y) => Circle(x, y, cx, 148, 33), Rgb(255, 214, 90));
            c.Fill((x, y) => RoundRect(x, y, cx, 148, 5, 16, 2), Rgb(210, 150, 40));
        }

        return c;
    }

    /// <summary>
    /// The motif is painted after the gradient but before the dark band and the gold ring, so it
    /// may run to the edges and both still lie on top of it.
    /// </summary>
    private static Canvas Cover((float, float, float, float) top, (float, float, float, float) bottom, Action<Canvas> motif)
    {
        var c = new Canvas(360, 480);
        c.Fill((x, y) => RoundRect(x, y, 180, 240, 180, 240, 28), (_, y) => Mix(top, bottom, y / 480f));
        motif(c);
        // Darkens the lowest 120 pixels, from alpha 0 at y 360 to 0.35 at y 480. The added term is
        // zero inside the rounded card and grows outside it, so the band stops at the round
        // corners.
        c.Fill((x, y) => RoundRect(x, y, 180, 420, 180, 60, 0) + MathF.Max(0f, RoundRect(x, y, 180, 240, 180, 240, 28)), (_, y) => Rgb(0, 0, 0, 0.35f * ((y - 360f) / 120f)));
        c.Fill((x, y) => MathF.Abs(RoundRect(x, y, 180, 240, 172, 232, 22)) - 2f, Rgb(255, 214, 120, 0.9f));
        return c;
    }

    private static void Mountains(Canvas c)
    {
        c.Fill((x, y) => Circle(x, y, 270, 110, 38), Rgb(255, 250, 230, 0.9f));
        // Both ridges end with the two bottom corners of the picture, which closes the shape below
        // the skyline. The farther ridge comes first so that the nearer, darker one covers it.
        c.Fill((x, y) => Polygon(x, y, [(0, 330), (110, 180), (200, 300), (270, 220), (360, 320), (360, 480), (0, 480)]), Rgb(50, 60, 80));
        c.Fill((x, y) => Polygon(x, y, [(0, 380), (140, 280), (360, 390), (360, 480), (0, 480)]), Rgb(30, 36, 50));
        // A corner radius equal to the half height gives round ends. The strip is translucent and
        // lies over the ridges, but under the house that follows.
        c.Fill((x, y) => RoundRect(x, y, 180, 260, 180, 22, 22), Rgb(230, 235, 240, 0.35f));
        c.Fill((x, y) => RoundRect(x, y, 130, 330, 30, 24, 2), Rgb(90, 60, 40));
        c.Fill((x, y) => Polygon(x, y, [(92, 310), (130, 282), (168, 310)]), Rgb(60, 40, 30));
        c.Fill((x, y) => RoundRect(x, y, 130, 336, 8, 10, 1), Rgb(255, 210, 100));
    }

    private static void Lanterns(Canvas c)
    {
        foreach (var (cx, cy) in new[] { (80f, 130f), (180f, 170f), (280f, 120f) })
        {
            c.Fill((x, y) => RoundRect(x, y, cx, cy - 58, 1.5f, 30, 1), Rgb(60, 20, 10));
            // The extra term grows with the height above or below the centre and flattens the
            // disc: 40 to each side, but only about 36.4 up and down, where 1.1 times the distance
            // reaches 40.
            c.Fill((x, y) => Circle(x, y, cx, cy, 40) + (MathF.Abs(y - cy) * 0.1f), (x, y) => Mix(Rgb(255, 120, 60), Rgb(220, 30, 30), MathF.Abs(x - cx) / 40f));
            c.Fill((x, y) => RoundRect(x, y, cx, cy - 38, 18, 5, 2), Rgb(240, 190, 60));
            c.Fill((x, y) => RoundRect(x, y, cx, cy + 38, 18, 5, 2), Rgb(240, 190, 60));
            c.Fill((x, y) => RoundRect(x, y, cx, cy + 58, 3, 14, 1), Rgb(240, 190, 60));
        }

        c.Fill((x, y) => Polygon(x, y, [(20, 360), (180, 290), (340, 360)]), Rgb(50, 10, 10));
        c.Fill((x, y) => RoundRect(x, y, 180, 400, 130, 40, 0), Rgb(70, 15, 15));
    }

    private static void Train(Canvas c)
    {
        for (var i = 0; i < 40; i++)
        {
            // Multiplying and taking the remainder scatters the stars without a random source, so
            // each run draws the same sky. Star 1 is at (97, 53) and star 4 at (28, 212).
            var sx = (i * 97) % 360;
            var sy = (i * 53) % 250;
            c.Fill((x, y) => Circle(x, y, sx, sy, 1.6f), Rgb(255, 255, 220, 0.8f));
        }

        c.Fill((x, y) => Circle(x, y, 90, 90, 34), Rgb(250, 240, 200));
        // Fill can only paint over, not erase, so a dark disc shifted right and up covers part of
        // the moon and leaves a crescent.
        c.Fill((x, y) => Circle(x, y, 104, 82, 30), Rgb(40, 30, 80));
        c.Fill((x, y) => RoundRect(x, y, 180, 350, 190, 4, 2), Rgb(140, 140, 160));
        for (var car = 0; car < 3; car++)
        {
            // Cars are 112 wide and 124 apart, which leaves a gap of 12 between them.
            var cx = 60f + (car * 124f);
            c.Fill((x, y) => RoundRect(x, y, cx, 312, 56, 32, 10), Rgb(110, 30, 40));
            for (var w = -1; w <= 1; w++)
            {
                var wx = cx + (w * 34f);
                c.Fill((x, y) => RoundRect(x, y, wx, 304, 11, 12, 3), Rgb(255, 220, 120));
            }

            c.Fill((x, y) => Circle(x, y, cx - 30, 346, 8), Rgb(30, 30, 30));
            c.Fill((x, y) => Circle(x, y, cx + 30, 346, 8), Rgb(30, 30, 30));
        }
    }

    private static void Bubbles(Canvas c)
    {
        for (var i = 0; i < 14; i++)
        {
            var bx = 30f + ((i * 71) % 300);
            var by = 40f + ((i * 113) % 300);
            // The remainder is taken before the multiplication, so the radii cycle through 6, 11,
            // 16 and 21.
            var r = 6f + (i % 4 * 5f);
            c.Fill((x, y) => MathF.Abs(Circle(x, y, bx, by, r)) - 1.5f, Rgb(200, 240, 255, 0.7f));
        }

        c.Fill((x, y) => Polygon(x, y, [(60, 250), (200, 210), (290, 250), (200, 290)]), Rgb(20, 60, 90));
        c.Fill((x, y) => Polygon(x, y, [(280, 250), (330, 215), (330, 285)]), Rgb(20, 60, 90));
        c.Fill((x, y) => Circle(x, y, 110, 244, 6), Rgb(230, 250, 255));
        c.Fill((x, y) => Polygon(x, y, [(0, 400), (60, 360), (120, 390), (200, 350), (280, 380), (360, 350), (360, 480), (0, 480)]), Rgb(10, 30, 50));
    }

    private static void Petals(Canvas c)
    {
        for (var i = 0; i < 22; i++)
        {
            var px = 20f + ((i * 89) % 320);
            var py = 30f + ((i * 137) % 330);
            // Scaling x and the centre by the same 1.6 keeps the petal in place but narrows it: 9
            // / 1.6, about 5.6, to each side and 9 up and down.
            c.Fill((x, y) => Circle(x * 1.6f, y, px * 1.6f, py, 9f), Rgb(255, 200, 215, 0.85f));
        }

        c.Fill((x, y) => Circle(x, y, 180, 230, 70), Rgb(200, 40, 80));
        for (var k = 0; k < 5; k++)
        {
            // Five petals stand 72 degrees apart, 42 pixels from the flower's middle, the first at
            // (222, 230). With radius 36 they overlap their neighbours but stop 6 pixels short of
            // the middle, which the last disc covers.
            var a = k * MathF.PI * 2f / 5f;
            var (ox, oy) = (180f + (MathF.Cos(a) * 42f), 230f + (MathF.Sin(a) * 42f));
            c.Fill((x, y) => Circle(x, y, ox, oy, 36), Rgb(240, 90, 120, 0.9f));
        }

        c.Fill((x, y) => Circle(x, y, 180, 230, 22), Rgb(255, 220, 120));
    }
}
