/*
 * Paints the street scene's pictures in code and saves them as PNG files in one folder. WriteAll
 * drives it: each picture method makes a fresh Canvas, fills it from back to front and returns it
 * for saving. A shape is a function giving the signed distance at a pixel centre, negative inside,
 * paired with a colour or a colour function. Later fills cover earlier ones, so the order of
 * statements is the depth order. Variation comes from Hash, which depends only on its arguments,
 * so runs repeat exactly. The pictures share nothing but constants, palette colours and the Cast
 * table.
 */
using static ArtGenerator.Canvas;
using Colour = (float R, float G, float B, float A);

namespace ArtGenerator;

/// <summary>
/// The shop's street: the 1040x300 backdrop (sky, neighbouring shop-fronts, pavement and the shop's own lit front on
/// the right), the shop door closed and open, a lamp, a tree, a bench and six customers with two walking frames each.
/// The backdrop leaves the door opening empty at <see cref="DOOR_X"/>, <see cref="DOOR_Y"/> (90x150) for the door
/// picture, and the signboard plain for the game's text.
/// </summary>
internal static class Street
{
    public const string FOLDER = "Assets/Res/Art/Street";
    public const int WIDTH = 1040;
    public const int HEIGHT = 300;

    /// <summary>Top of the pavement, where the fronts meet the ground and where feet stand.</summary>
    public const int PAVEMENT_TOP = 205;

    /// <summary>Left edge of the door opening in the backdrop.</summary>
    public const int DOOR_X = 905;

    /// <summary>Top edge of the door opening in the backdrop; its bottom is <see cref="PAVEMENT_TOP"/>.</summary>
    public const int DOOR_Y = 55;

    /// <summary>
    /// Ink is the outline colour, while Shadow and Cream are the two ends that Dark and Light mix
    /// towards, so changing either one shifts the shading of the whole set.
    /// </summary>
    private static readonly Colour Ink = Rgb(46, 24, 48);
    private static readonly Colour Shadow = Rgb(40, 20, 50);
    private static readonly Colour Cream = Rgb(255, 244, 222);
    private static readonly Colour Gold = Rgb(240, 190, 90);
    private static readonly Colour Glow = Rgb(255, 206, 130);

    /// <summary>
    /// This is an iterator: a picture is drawn and saved only when the caller asks for the next
    /// path, so a caller that stops early leaves the rest unwritten. A full run gives 18 files, six
    /// for the scene and two for each of the six customers.
    /// </summary>
    public static IEnumerable<string> WriteAll(string root)
    {
        var folder = Path.Combine(root, FOLDER);
        yield return Background().Save(Path.Combine(folder, "street_bg.png"));
        yield return Door(open: false).Save(Path.Combine(folder, "door_closed.png"));
        yield return Door(open: true).Save(Path.Combine(folder, "door_open.png"));
        yield return Lamp().Save(Path.Combine(folder, "lamp.png"));
        yield return Tree().Save(Path.Combine(folder, "tree.png"));
        yield return Bench().Save(Path.Combine(folder, "bench.png"));
        // The position in Cast becomes the number in the file name, so reordering the table
        // changes which customer a file shows.
        for (var i = 0; i < Cast.Length; i++)
        {
            yield return Customer(Cast[i], step: false).Save(Path.Combine(folder, "customer_" + i + ".png"));
            yield return Customer(Cast[i], step: true).Save(Path.Combine(folder, "customer_" + i + "_step.png"));
        }
    }

    /// <summary>
    /// Mix clamps t, so 0 keeps the colour and 1 or more gives plain Shadow. Alpha is mixed as
    /// well, which makes a translucent colour more opaque as it darkens.
    /// </summary>
    private static Colour Dark(Colour c, float t) => Mix(c, Shadow, t);

    private static Colour Light(Colour c, float t) => Mix(c, Cream, t);

    /// <summary>Soft shading lit from the upper left: lighter towards it, darker away from it.</summary>
    private static Func<float, float, Colour> Lit(Colour c, float cx, float cy, float size)
    {
        // The centre gives t = 0 and so the plain colour. A point one full size straight below it
        // gives t = 0.85 and is mixed 27% towards Shadow; the limits are 22% Cream on the lit side
        // and 32% Shadow on the other. The size must be above zero, as it is the divisor.
        return (x, y) =>
        {
            var t = Math.Clamp((((x - cx) * 0.55f) + ((y - cy) * 0.85f)) / size, -1f, 1f);
            return t < 0f ? Light(c, -t * 0.22f) : Dark(c, t * 0.32f);
        };
    }

    /// <summary>Distance to the region above the curve y = <paramref name="curve"/>(x), kept one pixel soft on slopes.</summary>
    private static float Above(float x, float y, Func<float, float> curve)
    {
        // The slope is measured across one pixel, and dividing by the root turns the vertical gap
        // into roughly the perpendicular one. On a slope of 1, a vertical gap of 1.41 counts as a
        // distance of 1. Without this, steep parts of a hair fringe would get a harder edge than
        // flat parts.
        var slope = curve(x + 0.5f) - curve(x - 0.5f);
        return (y - curve(x)) / MathF.Sqrt(1f + (slope * slope));
    }

    private static float Smooth(float t)
    {
        // The curve starts and ends flat, so glows fade out without a visible rim: 0.25 gives
        // 0.16, 0.5 gives 0.5. The clamp lets callers pass values outside 0 to 1, which happens at
        // pixels beyond a glow's radius.
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    // ---- Backdrop ----------------------------------------------------------------------------------------------

    private static Canvas Background()
    {
        var c = new Canvas(WIDTH, HEIGHT);
        // A constant distance of -1 means full coverage at each pixel, the way to paint the whole
        // canvas. Below the pavement line the ratio passes 1 and Mix holds it at the lower colour;
        // the pavement hides that part later.
        c.Fill((_, _) => -1f, (_, y) => Mix(Rgb(24, 14, 38), Rgb(84, 46, 88), MathF.Pow(y / PAVEMENT_TOP, 1.6f)));
        Stars(c);
        // A circle of radius 0 returns the plain distance to its centre, which drives the fade:
        // alpha is 0.10 at the middle, 0.05 at 17 pixels and 0 at 34. The other round glows work
        // the same way.
        c.Fill((x, y) => Circle(x, y, 560, 34, 34), (x, y) => Rgb(255, 236, 200, 0.10f * Smooth(1f - (Circle(x, y, 560, 34, 0) / 34f))));
        // The disc cut away is slightly smaller and sits 7 pixels right and 5 up, which leaves a
        // crescent on the lower left.
        c.Fill((x, y) => Subtract(Circle(x, y, 560, 34, 13), Circle(x, y, 567, 29, 11.5f)), Rgb(255, 240, 205, 0.95f));
        FarSkyline(c);
        (int Left, int Right, int Top, Colour Wall, Colour Awning)[] fronts =
        [
            (-6, 198, 80, Rgb(84, 50, 88), Rgb(150, 70, 90)),
            (206, 420, 98, Rgb(98, 58, 84), Rgb(70, 110, 120)),
            (428, 640, 72, Rgb(76, 50, 94), Rgb(170, 120, 70)),
            (648, 852, 90, Rgb(94, 60, 80), Rgb(110, 80, 140)),
        ];
        // Neighbouring fronts leave 8 pixels between them, where the skyline shows through. The
        // first begins at -6, so its left edge falls outside the picture.
        foreach (var front in fronts)
        {
            Front(c, front.Left, front.Right, front.Top, front.Wall, front.Awning);
        }

        // The pavement must come last, because the shop's wall runs down to y 210 and the pavement
        // trims it at 205.
        ShopFront(c);
        Pavement(c);
        return c;
    }

    private static void Stars(Canvas c)
    {
        // The second argument of Hash works as a channel number, giving a star unrelated values
        // for x, y, radius and brightness. Centres stay within x 12 to 848 and y 6 to 64, clear of
        // the shop's front at 862.
        for (var i = 0; i < 22; i++)
        {
            var sx = 12f + (Hash(i, 1) * 836f);
            var sy = 6f + (Hash(i, 2) * 58f);
            var r = 0.7f + (Hash(i, 3) * 0.9f);
            var bright = 0.5f + (Hash(i, 4) * 0.45f);
            c.Fill((x, y) => Circle(x, y, sx, sy, r * 3.5f), (x, y) => Rgb(255, 240, 210, bright * 0.22f * Smooth(1f - (Circle(x, y, sx, sy, 0) / (r * 3.5f)))));
            c.Fill((x, y) => Circle(x, y, sx, sy, r), Rgb(255, 246, 225, bright));
        }
    }

    private static void FarSkyline(Canvas c)
    {
        var far = Rgb(62, 36, 74);
        var x0 = -10f;
        // Houses are laid from left to right until x0 passes 870, just behind the shop's left
        // edge. Widths run from 46 to 106 pixels, so the number of houses follows from the hashes
        // and is not fixed.
        for (var i = 0; x0 < 870f; i++)
        {
            var w = 46f + (Hash(i, 11) * 60f);
            var top = 58f + (Hash(i, 12) * 40f);
            var left = x0;
            // The centre and half height are worked out from top and PAVEMENT_TOP, so the body
            // always reaches the ground line whatever its height.
            c.Fill((x, y) => RoundRect(x, y, left + (w / 2f), (top + PAVEMENT_TOP) / 2f, w / 2f, (PAVEMENT_TOP - top) / 2f, 2f), far);
            // About half of the houses get a gable 14 pixels high. Its base lies one pixel inside
            // the body, so the soft edges of the two shapes leave no pale seam.
            if (Hash(i, 13) > 0.5f)
            {
                var roof = top;
                c.Fill((x, y) => Polygon(x, y, [(left + 6, roof + 1), (left + (w / 2f), roof - 14), (left + w - 6, roof + 1)]), far);
            }

            for (var row = 0; row < 3; row++)
            {
                // The limit keeps the last window off the right wall. A house 50 pixels wide has
                // room for columns 0 and 1, at 12 and 28 pixels from its left side, since 2 * 16
                // is not below 32.
                for (var col = 0; col * 16f < w - 18f; col++)
                {
                    // About 38% of the windows are lit. A house has at most six columns, fewer
                    // than the factor 31, so two houses never share a hash cell, and the offset of
                    // 20 keeps the rows apart from channels 11 to 13 used above.
                    if (Hash((i * 31) + col, row + 20) < 0.62f)
                    {
                        continue;
                    }

                    var wx = left + 12f + (col * 16f);
                    var wy = top + 12f + (row * 20f);
                    c.Fill((x, y) => RoundRect(x, y, wx, wy, 3f, 4.5f, 1f), Rgb(255, 200, 130, 0.22f));
                }
            }

            x0 += w + 2f;
        }

        // A haze over the whole canvas sets the skyline back. It starts at y 60 and reaches its
        // full alpha of 0.28 at y 200, and it must come before the near fronts, which should stay
        // clear.
        c.Fill((_, _) => -1f, (_, y) => Rgb(84, 46, 88, 0.28f * Smooth((y - 60f) / 140f)));
    }

    private static void Front(Canvas c, float left, float right, float top, Colour wall, Colour awning)
    {
        var cx = (left + right) / 2f;
        var hw = (right - left) / 2f;
        // The vertical ratio is 0 at the roof line and 1 at the pavement, so the gradient
        // stretches with the height of the front.
        c.Fill((x, y) => RoundRect(x, y, cx, (top + PAVEMENT_TOP) / 2f, hw, (PAVEMENT_TOP - top) / 2f, 1f), (_, y) => Mix(Light(wall, 0.06f), Dark(wall, 0.25f), (y - top) / (PAVEMENT_TOP - top)));
        c.Fill((x, y) => RoundRect(x, y, cx, top + 3f, hw + 3f, 4f, 1.5f), Light(wall, 0.16f));
        c.Fill((x, y) => RoundRect(x, y, cx, top + 9f, hw, 1f, 0f), Rgb(30, 16, 36, 0.25f));

        // Upper windows: a warm glow in some, the rest curtained dark.
        var upperRows = (int)((138f - top - 12f) / 30f);
        // The number of rows depends on the wall left above the awning at y 138. A top of 80 gives
        // 46 / 30 and so one row; a top of 98 gives 28 / 30, which truncates to none.
        for (var row = 0; row < upperRows; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var wx = cx + ((col - 1) * hw * 0.62f);
                var wy = top + 30f + (row * 30f);
                // Adding left to the column gives the fronts different patterns; about 60% of the
                // windows come out lit.
                var lit = Hash((int)left + col, row) > 0.4f;
                c.Fill((x, y) => RoundRect(x, y, wx, wy, 12f, 10f, 3f), Dark(wall, 0.35f));
                // The conditional picks between two colour functions, not two colours. In the lit
                // one the ratio runs from 0 at the top of the glass to 1 at its bottom, 16 pixels
                // lower.
                c.Fill((x, y) => RoundRect(x, y, wx, wy, 10f, 8f, 2f), lit ? (x, y) => Mix(Rgb(255, 214, 150, 0.55f), Rgb(230, 140, 90, 0.5f), (y - wy + 8f) / 16f) : (_, _) => Dark(wall, 0.5f));
                c.Fill((x, y) => RoundRect(x, y, wx, wy, 0.8f, 8f, 0f), Dark(wall, 0.4f));
            }
        }

        // Display window and door under a scalloped, striped awning.
        var windowCx = cx - (hw * 0.22f);
        // The window lies left of the middle and the door right of it, both scaled by hw. For the
        // first front, with cx 96 and hw 102, the glass spans about 17 to 130 and the door's frame
        // 153 to 181, so they do not touch. A much narrower front would bring them together.
        var windowHw = hw * 0.55f;
        c.Fill((x, y) => RoundRect(x, y, windowCx, 180f, windowHw + 3f, 22f, 3f), Dark(wall, 0.4f));
        c.Fill((x, y) => RoundRect(x, y, windowCx, 180f, windowHw, 19f, 2f), (x, y) => Mix(Rgb(255, 210, 140, 0.62f), Rgb(210, 120, 80, 0.55f), (y - 161f) / 38f));
        c.Fill((x, y) => Circle(x, y, windowCx - (windowHw * 0.4f), 196f, 10f), Rgb(120, 70, 70, 0.35f));
        c.Fill((x, y) => RoundRect(x, y, windowCx + (windowHw * 0.3f), 192f, 12f, 8f, 3f), Rgb(120, 70, 70, 0.35f));
        var doorCx = cx + (hw * 0.7f);
        c.Fill((x, y) => RoundRect(x, y, doorCx, 181f, 14f, 24f, 3f), Dark(wall, 0.45f));
        c.Fill((x, y) => RoundRect(x, y, doorCx, 183f, 11f, 22f, 2f), Dark(wall, 0.62f));
        c.Fill((x, y) => Circle(x, y, doorCx + 6f, 184f, 1.5f), Rgb(240, 190, 90, 0.6f));
        var stripe = Dark(awning, 0.2f);
        // Stripes are 14 pixels wide, counted from left. Floor is needed because the lower edge
        // sticks out 2 pixels on that side: a plain cast would round -0.1 to 0 and widen the first
        // stripe.
        c.Fill((x, y) => Polygon(x, y, [(left + 6, 138), (right - 6, 138), (right + 2, 152), (left - 2, 152)]), (x, _) => ((int)MathF.Floor((x - left) / 14f) % 2) == 0 ? awning : Light(awning, 0.3f));
        // The scallops are one circle repeated: x is sorted into 14-pixel cells starting at left -
        // 2, and the distance is taken to the circle in the middle of its cell. With left at -6, x
        // = 10 falls in cell 1, whose centre is 13. The intersection ends the row at the awning's
        // lower corners, so no half scallop hangs beyond them.
        c.Fill(
            (x, y) =>
            {
                var k = (x - left + 2f) / 14f;
                var centre = left - 2f + ((MathF.Floor(k) + 0.5f) * 14f);
                return Intersect(Circle(x, y, centre, 152f, 7f), Intersect(y - 152f - 7f, MathF.Max(left - 2f - x, x - right - 2f)));
            },
            (x, _) => ((int)MathF.Floor((x - left + 2f) / 14f) % 2) == 0 ? stripe : Light(awning, 0.15f));
        c.Fill((x, y) => RoundRect(x, y, cx, 152.5f, hw + 2f, 0.6f, 0f), Rgb(30, 16, 36, 0.25f));
    }

    private static void ShopFront(Canvas c)
    {
        const float left = 862f;
        const float right = 1040f;
        var wood = Rgb(132, 70, 52);
        // The wall runs from x 862 to 1048 and from y -2 to 210, so its right, top and bottom
        // edges are either off the canvas or under the pavement, and only the left one shows.
        c.Fill((x, y) => RoundRect(x, y, (left + right) / 2f + 4f, 104f, ((right - left) / 2f) + 4f, 106f, 0f), (x, y) =>
        {
            // The planks repeat every 11 pixels. Sampling at pixel centres makes exactly one
            // column per plank fall under the 0.6 limit, so the groove is a sharp line one pixel
            // wide.
            var plank = MathF.Abs(((x - left) % 11f) - 5.5f) < 0.6f ? 0.12f : 0f;
            return Dark(Mix(Light(wood, 0.08f), Dark(wood, 0.22f), y / PAVEMENT_TOP), plank + (Hash((int)((x - left) / 11f), 7) * 0.06f));
        });

        // Warm pools of light spilling from the windows and the door.
        foreach (var (gx, gy, gr) in new[] { (887f, 128f, 40f), (1013f, 128f, 40f), (950f, 130f, 70f) })
        {
            // These go on the bare wall before the windows and the door frame, so they tint the
            // wood around the openings but not the glass itself.
            c.Fill((x, y) => Circle(x, y, gx, gy, gr), (x, y) => Rgb(255, 190, 110, 0.16f * Smooth(1f - (Circle(x, y, gx, gy, 0) / gr))));
        }

        // Pillars at both sides with gold caps.
        foreach (var px in new[] { left + 5f, right - 5f })
        {
            c.Fill((x, y) => RoundRect(x, y, px, 110f, 6f, 96f, 1f), (x, y) => Lit(Dark(wood, 0.35f), px, 110f, 8f)(x, y));
            c.Fill((x, y) => RoundRect(x, y, px, 60f, 7.5f, 2.5f, 1f), Gold);
            c.Fill((x, y) => RoundRect(x, y, px, PAVEMENT_TOP - 4f, 7.5f, 3f, 1f), Dark(Gold, 0.3f));
        }

        // The plain signboard; the game writes the shop's name on it.
        c.Fill((x, y) => RoundRect(x, y, 951f, 6f, 92f, 6f, 0f), Dark(wood, 0.5f));
        // The sign is a stack of shrinking plates around x 951, the middle of the shop: a shadow 2
        // pixels lower, a gold plate, then the dark face 3 pixels smaller all round, which leaves
        // the gold as a rim.
        c.Fill((x, y) => RoundRect(x, y, 951f, 31f, 83f, 23f, 7f), Rgb(30, 14, 28, 0.35f));
        c.Fill((x, y) => RoundRect(x, y, 951f, 29f, 82f, 22f, 7f), Gold);
        c.Fill((x, y) => RoundRect(x, y, 951f, 29f, 79f, 19f, 5f), (_, y) => Mix(Rgb(74, 36, 62), Rgb(52, 24, 48), (y - 10f) / 38f));
        // Taking the absolute distance and subtracting half a width turns a filled shape into its
        // outline, here a line one pixel wide. Other rings and lines in these pictures use the
        // same step.
        c.Fill((x, y) => MathF.Abs(RoundRect(x, y, 951f, 29f, 75f, 15f, 3f)) - 0.5f, Rgb(240, 190, 90, 0.35f));

        // Side windows: lit glass behind a mullion cross, with sills.
        foreach (var wx in new[] { 887f, 1013f })
        {
            // Casing, glass, bars, reflection and sill are painted in that order; the glass is 3.5
            // pixels smaller than the casing on each side, and that strip remains as the frame.
            c.Fill((x, y) => RoundRect(x, y, wx, 125f, 16f, 48f, 4f), Dark(wood, 0.55f));
            c.Fill((x, y) => RoundRect(x, y, wx, 125f, 12.5f, 44.5f, 3f), (_, y) => Mix(Rgb(255, 226, 160), Rgb(236, 150, 84), (y - 80f) / 90f));
            c.Fill((x, y) => Union(RoundRect(x, y, wx, 125f, 1.2f, 44.5f, 0f), RoundRect(x, y, wx, 112f, 12.5f, 1.2f, 0f)), Dark(wood, 0.45f));
            c.Fill((x, y) => RoundRect(x, y, wx - 5f, 100f, 2.5f, 8f, 1.5f), Rgb(255, 250, 230, 0.35f));
            c.Fill((x, y) => RoundRect(x, y, wx, 175f, 18f, 3f, 1.5f), Gold);
        }

        // Door frame and the dark opening the door picture covers.
        c.Fill((x, y) => RoundRect(x, y, 950f, 130f, 52f, 80f, 4f), Dark(wood, 0.5f));
        c.Fill((x, y) => RoundRect(x, y, 950f, 131f, 48.5f, 77f, 3f), Gold);
        c.Fill((x, y) => RoundRect(x, y, 950f, 131f, 46.5f, 76f, 2f), Dark(wood, 0.62f));
        // Half of the 90x150 picture is added to the corner to get the centre, so the opening
        // covers x 905 to 995 and y 55 to 205. The frame above, the light on the pavement and the
        // threshold use 950 as a literal, so a new DOOR_X means changing those as well.
        c.Fill((x, y) => RoundRect(x, y, DOOR_X + 45f, DOOR_Y + 75f, 45f, 75f, 2f), Rgb(54, 26, 30));

        // Little lamps over the sign's corners.
        foreach (var lx in new[] { 888f, 1014f })
        {
            // Drawn after the sign, so that the glow falls on its lower corners too.
            c.Fill((x, y) => Circle(x, y, lx, 52f, 16f), (x, y) => Rgb(255, 210, 140, 0.3f * Smooth(1f - (Circle(x, y, lx, 52f, 0) / 16f))));
            c.Fill((x, y) => Circle(x, y, lx, 53f, 3.2f), Rgb(255, 236, 180));
        }
    }

    private static void Pavement(Canvas c)
    {
        const float top = PAVEMENT_TOP;
        var stone = Rgb(128, 94, 118);
        // The distance falls below zero beneath the line y = 205, which makes the fill a half
        // plane down to the bottom of the canvas.
        c.Fill((x, y) => top - y, (x, y) =>
        {
            // Finds the slab under a pixel: rows are 31 high from y 211, slabs 70 wide, odd rows
            // shifted by 35. At x 40, y 250 the row is 1 and the column 75 / 70 = 1. The joints
            // below repeat the numbers 6, 31, 70 and 35, so tint and joints drift apart unless
            // they change together.
            var row = (int)MathF.Floor((y - top - 6f) / 31f);
            var offset = (row % 2) * 35f;
            var col = (int)MathF.Floor((x + offset) / 70f);
            // The tint lies between -0.04 and 0.04, and its sign decides whether the slab is
            // lightened or darkened.
            var tint = (Hash(col, row) - 0.5f) * 0.08f;
            var baseColour = Mix(stone, Dark(stone, 0.3f), (y - top) / (HEIGHT - top));
            return tint > 0f ? Light(baseColour, tint) : Dark(baseColour, -tint);
        });

        // Paving joints: long rows, and staggered cross joints.
        foreach (var jy in new[] { top + 37f, top + 68f })
        {
            c.Fill((x, y) => MathF.Abs(y - jy) - 0.6f, Rgb(40, 20, 50, 0.28f));
            // A faint light line just under the dark one makes the joint look cut into the stone.
            c.Fill((x, y) => MathF.Abs(y - jy - 1.4f) - 0.5f, Rgb(255, 240, 230, 0.08f));
        }

        for (var row = 0; row < 3; row++)
        {
            var y0 = top + 6f + (row * 31f);
            // A third full row would end at y 304, so its cross joints stop at the picture's edge
            // instead and are centred on the part that shows.
            var y1 = row == 2 ? HEIGHT : y0 + 31f;
            var offset = (row % 2) * 35f;
            // Row 1 starts at x 35 and the others at 70, which are the places where the column
            // number changes in the tint above.
            for (var jx = 70f - offset; jx < WIDTH; jx += 70f)
            {
                var cxj = jx;
                c.Fill((x, y) => RoundRect(x, y, cxj, (y0 + y1) / 2f, 0.6f, (y1 - y0) / 2f, 0f), Rgb(40, 20, 50, 0.22f));
            }
        }

        // Kerb stones along the shop-fronts and along the road edge.
        c.Fill((x, y) => RoundRect(x, y, WIDTH / 2f, top + 3f, WIDTH, 3f, 0f), Light(stone, 0.22f));
        c.Fill((x, y) => RoundRect(x, y, WIDTH / 2f, top + 6.5f, WIDTH, 0.6f, 0f), Rgb(40, 20, 50, 0.3f));
        c.Fill((x, y) => RoundRect(x, y, WIDTH / 2f, HEIGHT - 3f, WIDTH, 4f, 0f), Dark(stone, 0.42f));
        c.Fill((x, y) => RoundRect(x, y, WIDTH / 2f, HEIGHT - 7.5f, WIDTH, 0.7f, 0f), Light(stone, 0.12f));

        // Light the shop throws onto the stones, and a threshold step at its door.
        c.Fill((x, y) => Ellipse(x, y, 950f, top + 14f, 150f, 46f), (x, y) => Rgb(255, 196, 120, 0.22f * Smooth(-Ellipse(x, y, 950f, top + 14f, 150f, 46f) / 46f)));
        c.Fill((x, y) => RoundRect(x, y, 950f, top + 3f, 54f, 4f, 1.5f), Light(stone, 0.35f));
    }

    // ---- Shop door -----------------------------------------------------------------------------------------------

    private static Canvas Door(bool open)
    {
        // The size equals the opening left in the backdrop, and both states share it, so one can
        // replace the other at the same position.
        var c = new Canvas(90, 150);
        var wood = Rgb(150, 84, 56);
        if (open)
        {
            // The warm room inside: a glow from the lamps, shelves of scripts, a rug on the floor.
            c.Fill((x, y) => RoundRect(x, y, 45f, 75f, 45f, 75f, 2f), (x, y) => Mix(Rgb(150, 78, 50), Rgb(58, 26, 34), (Circle(x, y, 45f, 60f, 0) / 80f) + 0.1f));
            c.Fill((x, y) => RoundRect(x, y, 45f, 128f, 45f, 22f, 0f), (_, y) => Mix(Rgb(92, 44, 40), Rgb(130, 70, 48), (y - 106f) / 44f));
            foreach (var shelfY in new[] { 52f, 80f })
            {
                c.Fill((x, y) => RoundRect(x, y, 45f, shelfY, 24f, 1.6f, 0.5f), Rgb(70, 34, 30));
                for (var b = 0; b < 8; b++)
                {
                    var bx = 26f + (b * 5.3f);
                    // The books stand on the shelf: their centre is half their height above the
                    // plank's upper edge. Heights run from 7 to 11 pixels, and the shelf's y in
                    // the hash gives the two shelves different rows.
                    var bh = 7f + (Hash(b, (int)shelfY) * 4f);
                    Colour[] bookColours = [Rgb(190, 80, 80), Rgb(230, 180, 90), Rgb(120, 90, 170), Rgb(80, 140, 130)];
                    var bookColour = bookColours[(b + (int)shelfY) % bookColours.Length];
                    c.Fill((x, y) => RoundRect(x, y, bx, shelfY - 1.6f - (bh / 2f), 2f, bh / 2f, 0.6f), Dark(bookColour, 0.25f));
                }
            }

            c.Fill((x, y) => Ellipse(x, y, 45f, 134f, 24f, 7f), Rgb(190, 80, 70, 0.7f));
            // The glow goes over the shelves and the back wall, so the books near the lamp are lit
            // by it; the bulb and its cord follow to stay crisp.
            c.Fill((x, y) => Circle(x, y, 45f, 34f, 30f), (x, y) => Rgb(255, 214, 140, 0.45f * Smooth(1f - (Circle(x, y, 45f, 34f, 0) / 30f))));
            c.Fill((x, y) => Circle(x, y, 45f, 30f, 4f), Rgb(255, 240, 200));
            c.Fill((x, y) => RoundRect(x, y, 45f, 18f, 0.6f, 8f, 0f), Rgb(60, 30, 30));

            // The two leaves swung inwards, seen edge-on at both sides.
            foreach (var side in new[] { -1f, 1f })
            {
                // The side factor mirrors one description onto both leaves: -1 gives edges at 0
                // and 13, 1 gives 90 and 77. The inner edge is 16 pixels shorter than the outer
                // one, which makes the leaf look turned into the room.
                var outer = 45f + (side * 45f);
                var inner = 45f + (side * 32f);
                (float, float)[] leaf = [(outer, 0f), (inner, 8f), (inner, 142f), (outer, 150f)];
                // Adding 0.8 shrinks the leaf before the 1.2 pixel ink ring goes around it, so
                // most of the line stays inside the canvas, where the leaf's outer edge coincides
                // with the border.
                c.Outlined((x, y) => Polygon(x, y, leaf) + 0.8f, (x, y) => Mix(Dark(wood, 0.15f), Dark(wood, 0.4f), MathF.Abs(x - outer) / 13f), Ink, 1.2f);
                (float, float)[] panel = [(outer - (side * 4f), 16f), (inner + (side * 2.5f), 21f), (inner + (side * 2.5f), 64f), (outer - (side * 4f), 62f)];
                c.Fill((x, y) => Polygon(x, y, panel), Rgb(255, 200, 130, 0.35f));
                (float, float)[] lower = [(outer - (side * 4f), 78f), (inner + (side * 2.5f), 80f), (inner + (side * 2.5f), 130f), (outer - (side * 4f), 134f)];
                c.Fill((x, y) => MathF.Abs(Polygon(x, y, lower)) - 0.6f, Dark(wood, 0.5f));
            }

            c.Fill((x, y) => MathF.Abs(RoundRect(x, y, 45f, 75f, 44.3f, 74.3f, 2f)) - 0.7f, Ink);
            // The open state is complete here; what follows draws only the closed leaves.
            return c;
        }

        foreach (var side in new[] { -1f, 1f })
        {
            var cx = 45f + (side * 22.5f);
            // The leaves are centred at 22.5 and 67.5 and, with their ink, each reach 0.3 pixels
            // past the middle, so their outlines join without a gap.
            c.Outlined((x, y) => RoundRect(x, y, cx, 75f, 21.6f, 74f, 2f), Lit(wood, cx, 60f, 80f), Ink, 1.2f);
            for (var k = 0; k < 6; k++)
            {
                var gx = cx - 16f + (k * 6.5f);
                c.Fill((x, y) => RoundRect(x, y, gx, 75f, 0.4f, 72f, 0f), Rgb(60, 30, 30, 0.12f));
            }

            // A glazed upper panel with the warm room behind it, and a raised lower panel.
            c.Fill((x, y) => RoundRect(x, y, cx, 38f, 14f, 24f, 4f), Dark(wood, 0.45f));
            c.Fill((x, y) => RoundRect(x, y, cx, 38f, 11.5f, 21.5f, 3f), (_, y) => Mix(Rgb(255, 222, 150), Rgb(220, 130, 80), (y - 16f) / 44f));
            c.Fill((x, y) => Union(RoundRect(x, y, cx, 38f, 0.9f, 21.5f, 0f), RoundRect(x, y, cx, 34f, 11.5f, 0.9f, 0f)), Dark(wood, 0.4f));
            c.Fill((x, y) => RoundRect(x, y, cx - 5.5f, 25f, 2f, 6f, 1f), Rgb(255, 250, 230, 0.5f));
            c.Fill((x, y) => RoundRect(x, y, cx, 110f, 14f, 26f, 3f), Dark(wood, 0.5f));
            // The relief comes from order and offset: the light plate is moved up and left, the
            // shaded one down and right over it, and a bright rim stays visible on the lit side.
            c.Fill((x, y) => RoundRect(x, y, cx - 0.6f, 109.4f, 12.4f, 24.4f, 2.5f), Light(wood, 0.2f));
            c.Fill((x, y) => RoundRect(x, y, cx + 0.6f, 110.6f, 12f, 24f, 2.5f), Lit(wood, cx - 4f, 100f, 30f));
            c.Fill((x, y) => RoundRect(x, y, cx + 0.6f, 110.6f, 7f, 17f, 2f), Lit(Light(wood, 0.08f), cx - 4f, 100f, 24f));
            // The two bands are endless lines in y. The added term is 0 up to 20 pixels from the
            // leaf's centre and grows beyond that, which cuts the bands off before the leaf's
            // edges.
            c.Fill((x, y) => Union(MathF.Abs(y - 82f) - 0.7f, MathF.Abs(y - 146f) - 0.7f) + MathF.Max(0f, MathF.Abs(x - cx) - 20f), Rgb(240, 190, 90, 0.55f));

            // Gold handles meet in the middle.
            var hx = 45f + (side * 5.5f);
            c.Outlined((x, y) => RoundRect(x, y, hx, 80f, 1.6f, 9f, 1.6f), Lit(Gold, hx, 76f, 8f), Ink, 0.9f);
        }

        // The centre seam comes after both leaves so that neither covers it.
        c.Fill((x, y) => RoundRect(x, y, 45f, 75f, 0.7f, 74f, 0f), Ink);
        return c;
    }

    // ---- Props ---------------------------------------------------------------------------------------------------

    private static Canvas Lamp()
    {
        var c = new Canvas(48, 180);
        var iron = Rgb(58, 44, 72);
        // The radius of 24 is half the canvas width, so the glow fades to nothing exactly at the
        // sides and shows no cut edge. The power of 1.5 makes it fall off faster than Smooth
        // alone.
        c.Fill((x, y) => Circle(x, y, 24f, 30f, 24f), (x, y) => Rgb(255, 214, 140, 0.42f * MathF.Pow(Smooth(1f - (Circle(x, y, 24f, 30f, 0) / 24f)), 1.5f)));
        c.Fill((x, y) => Ellipse(x, y, 24f, 176f, 14f, 3f), Rgb(30, 14, 36, 0.3f));
        c.Outlined((x, y) => Polygon(x, y, [(15, 175), (33, 175), (29, 158), (19, 158)]) + 1f, Lit(iron, 20f, 160f, 14f), Ink, 1.3f);
        // The pole runs from y 46 to 162. The cup drawn later hides its upper end, so the pole has
        // to come first.
        c.Outlined((x, y) => RoundRect(x, y, 24f, 104f, 2.6f, 58f, 1f), Lit(iron, 23f, 104f, 4f), Ink, 1.3f);
        c.Outlined((x, y) => RoundRect(x, y, 24f, 150f, 5f, 2.5f, 1.5f), Lit(iron, 22f, 150f, 6f), Ink, 1.2f);
        c.Outlined((x, y) => RoundRect(x, y, 24f, 70f, 4.5f, 2f, 1.5f), Lit(iron, 22f, 70f, 6f), Ink, 1.2f);

        // The lantern: a glowing glass body under a pointed cap, on a little cup.
        c.Outlined((x, y) => Polygon(x, y, [(16, 46), (32, 46), (29, 52), (19, 52)]) + 0.5f, Lit(iron, 20f, 48f, 8f), Ink, 1.2f);
        // The colour depends on the distance from a point in the glass: nearly white there and
        // full amber from 14 pixels outwards, which makes the body look lit from within.
        c.Outlined((x, y) => Polygon(x, y, [(14, 20), (34, 20), (31, 46), (17, 46)]) + 0.5f, (x, y) => Mix(Rgb(255, 248, 210), Rgb(255, 190, 100), (Circle(x, y, 24f, 32f, 0) / 14f)), Ink, 1.2f);
        c.Fill((x, y) => Union(RoundRect(x, y, 24f, 33f, 0.8f, 13f, 0f), RoundRect(x, y, 24f, 33f, 9f, 0.8f, 0f)), Rgb(120, 70, 50, 0.45f));
        c.Outlined((x, y) => Polygon(x, y, [(10, 21), (38, 21), (24, 7)]) + 0.8f, Lit(iron, 20f, 14f, 10f), Ink, 1.2f);
        c.Outlined((x, y) => Circle(x, y, 24f, 5f, 2.4f), Lit(Gold, 23f, 4f, 3f), Ink, 1f);
        // The flame's glow lies over the glass and its bars and is painted last, so the bars seem
        // to dissolve in the light.
        c.Fill((x, y) => Ellipse(x, y, 24f, 31f, 5f, 7f), (x, y) => Rgb(255, 255, 235, 0.8f * Smooth(-Ellipse(x, y, 24f, 31f, 5f, 7f) / 5f)));
        return c;
    }

    private static Canvas Tree()
    {
        var c = new Canvas(120, 170);
        var leaf = Rgb(74, 128, 92);
        var bark = Rgb(112, 70, 52);
        var pot = Rgb(168, 92, 62);
        c.Fill((x, y) => Ellipse(x, y, 60f, 165f, 40f, 4f), Rgb(30, 14, 36, 0.28f));

        // Trunk with two short branches into the crown.
        c.Outlined(
            (x, y) => Union(Polygon(x, y, [(54, 136), (66, 136), (63, 90), (57, 90)]), Union(Segment(x, y, 60, 104, 46, 84, 2.6f), Segment(x, y, 61, 100, 74, 82, 2.6f))),
            Lit(bark, 58f, 110f, 12f),
            Ink,
            1.4f);

        // The crown: a soft blob of round clumps, with lighter clumps where the light falls.
        (float X, float Y, float R)[] clumps = [(60, 50, 32), (34, 68, 24), (86, 68, 24), (46, 34, 22), (76, 36, 22), (60, 80, 24)];
        // Gives one distance for the whole crown by joining the clumps in turn. The first one
        // replaces the starting value, later ones are blended in over 6 pixels; where two clumps
        // are equally far, the blend lowers the distance by 6 / 4 = 1.5 and fills the notch
        // between them.
        float Crown(float x, float y)
        {
            var d = float.MaxValue;
            foreach (var (cx, cy, r) in clumps)
            {
                d = d == float.MaxValue ? Circle(x, y, cx, cy, r) : SmoothUnion(d, Circle(x, y, cx, cy, r), 6f);
            }

            return d;
        }

        c.Outlined(Crown, Lit(leaf, 56f, 56f, 50f), Ink, 1.6f);
        foreach (var (hx, hy, hr) in new[] { (44f, 36f, 12f), (70f, 30f, 10f), (30f, 62f, 9f), (56f, 56f, 11f) })
        {
            // The same Crown function serves as a mask here. Adding 2 shrinks it by two pixels, so
            // a highlight near the rim is cut off before it reaches the ink line.
            c.Fill((x, y) => Intersect(Circle(x, y, hx, hy, hr), Crown(x, y) + 2f), Rgb(150, 196, 120, 0.35f));
        }

        foreach (var (sx, sy, sr) in new[] { (82f, 82f, 12f), (62f, 92f, 12f), (96f, 66f, 8f) })
        {
            c.Fill((x, y) => Intersect(Circle(x, y, sx, sy, sr), Crown(x, y) + 1.5f), Rgb(30, 50, 50, 0.22f));
        }

        for (var i = 0; i < 5; i++)
        {
            // Channels 40 and 41 place the five small lights within x 30 to 90 and y 34 to 84.
            var (fx, fy) = (30f + (Hash(i, 40) * 60f), 34f + (Hash(i, 41) * 50f));
            c.Fill((x, y) => Circle(x, y, fx, fy, 2.2f), Rgb(255, 214, 140, 0.85f));
        }

        // The planter: a wooden box with a rim and a band.
        c.Outlined((x, y) => Polygon(x, y, [(36, 138), (84, 138), (80, 164), (40, 164)]) + 1f, Lit(pot, 52f, 146f, 22f), Ink, 1.5f);
        c.Fill((x, y) => Polygon(x, y, [(40, 150), (80, 150), (79.4f, 154), (40.6f, 154)]), Dark(pot, 0.3f));
        c.Outlined((x, y) => RoundRect(x, y, 60f, 137f, 28f, 4f, 2f), Lit(Light(pot, 0.1f), 54f, 135f, 14f), Ink, 1.4f);
        c.Fill((x, y) => RoundRect(x, y, 50f, 136f, 14f, 1f, 1f), Rgb(255, 240, 220, 0.3f));
        return c;
    }

    private static Canvas Bench()
    {
        var c = new Canvas(110, 60);
        var wood = Rgb(184, 118, 72);
        var iron = Rgb(58, 44, 72);
        c.Fill((x, y) => Ellipse(x, y, 55f, 55.5f, 52f, 4f), Rgb(30, 14, 36, 0.28f));

        // Iron frame behind the wood: back legs, and posts that carry the backrest.
        foreach (var side in new[] { -1f, 1f })
        {
            // The posts stand at x 17 and 93, inside the ends of the slats, which cover them in
            // the next step.
            var px = 55f + (side * 38f);
            // Post and leg share the point at y 40, and joining them before outlining gives one
            // ink line around both instead of a seam at the joint.
            c.Outlined((x, y) => Union(Segment(x, y, px, 4f, px, 40f, 2f), Segment(x, y, px, 40f, px - (side * 1f), 50f, 2f)), Lit(Dark(iron, 0.15f), px, 30f, 10f), Ink, 1.2f);
        }

        // The backrest: two slats with a light top edge and a little grain.
        foreach (var sy in new[] { 10f, 21f })
        {
            c.Outlined((x, y) => RoundRect(x, y, 55f, sy, 47f, 4f, 2f), Lit(wood, 30f, sy - 2f, 40f), Ink, 1.3f);
            c.Fill((x, y) => RoundRect(x, y, 55f, sy - 2.6f, 45f, 0.7f, 0.7f), Rgb(255, 236, 200, 0.35f));
            for (var k = 0; k < 4; k++)
            {
                // The hash moves a grain mark by up to 8 pixels within its 23-pixel step, so the
                // two slats, which pass a different sy, do not look copied.
                var gx = 20f + (k * 23f) + (Hash(k, (int)sy) * 8f);
                c.Fill((x, y) => Ellipse(x, y, gx, sy + 0.8f, 5f, 0.6f), Rgb(90, 50, 30, 0.25f));
            }
        }

        // The seat seen a little from above, then its front edge in shade.
        c.Outlined((x, y) => Polygon(x, y, [(10, 32), (100, 32), (104, 41), (6, 41)]) + 0.5f, Lit(Light(wood, 0.08f), 30f, 34f, 40f), Ink, 1.3f);
        // A line one pixel thick across the seat suggests two boards. The seat's own shape, shrunk
        // by a pixel, limits it, so it ends short of the outline on the slanted sides.
        c.Fill((x, y) => Intersect(MathF.Abs(y - 36.5f) - 0.5f, Polygon(x, y, [(10, 32), (100, 32), (104, 41), (6, 41)]) + 1f), Rgb(90, 50, 30, 0.35f));
        c.Outlined((x, y) => RoundRect(x, y, 55f, 44f, 49f, 3f, 1.5f), Lit(Dark(wood, 0.25f), 30f, 43f, 30f), Ink, 1.3f);

        // Front legs and curled arm rests, in front of the seat.
        foreach (var side in new[] { -1f, 1f })
        {
            var px = 55f + (side * 44f);
            // The leg leans outwards by 1.5 pixels and then turns into a foot pointing 3 pixels
            // further out; the side factor mirrors this for the other end.
            c.Outlined((x, y) => Union(Segment(x, y, px, 44f, px + (side * 1.5f), 55f, 2.2f), Segment(x, y, px + (side * 1.5f), 55f, px + (side * 4.5f), 55.5f, 1.8f)), Lit(iron, px, 50f, 8f), Ink, 1.2f);
            c.Outlined((x, y) => Union(Segment(x, y, px - (side * 6f), 22f, px - (side * 0.5f), 28f, 1.7f), Segment(x, y, px - (side * 0.5f), 28f, px, 42f, 1.7f)), Lit(iron, px, 30f, 8f), Ink, 1.1f);
            c.Outlined((x, y) => Circle(x, y, px - (side * 6.5f), 21.5f, 2.4f), Lit(iron, px, 20f, 4f), Ink, 1.1f);
        }

        return c;
    }

    // ---- Customers -----------------------------------------------------------------------------------------------

    private enum Hair
    {
        /// <summary>
        /// Painted in two steps: a large mass behind the body in Customer and the fringe in
        /// HairFront.
        /// </summary>
        Long,
        Short,
        /// <summary>
        /// Uses the same cap as Long, Twin and Bun but lets it reach lower, and adds a panel beside
        /// each cheek.
        /// </summary>
        Bob,
        Bun,
        /// <summary>
        /// Draws hair only at the temples and leaves the crown bare, so it relies on Extra.Hat to
        /// cover the top of the head, as its entry in Cast does.
        /// </summary>
        Grey,
        Twin,
    }

    private enum Extra
    {
        /// <summary>
        /// Hangs from the hand on the right of the picture, so it follows that arm in the step
        /// frame.
        /// </summary>
        Bag,
        /// <summary>
        /// Takes the colour of the top; ExtraColour is used only for its two cords.
        /// </summary>
        Hood,
        Beanie,
        Scarf,
        /// <summary>
        /// Also adds round spectacle rims and a moustache in the hair colour, which Customer draws
        /// before HairFront puts on the hat itself.
        /// </summary>
        Hat,
        /// <summary>
        /// Split in two: the pack goes behind the legs and body, the straps over the chest.
        /// </summary>
        Backpack,
    }

    /// <summary>
    /// Holds what differs between customers, while the pose and proportions live in Customer. Skirt
    /// chooses the body's outline and whether it gets a belt or a hem. Six of the values are plain
    /// colours in sequence, so swapping two of them compiles without complaint.
    /// </summary>
    private sealed record Look(Colour Skin, Colour HairColour, Hair Hair, Colour Top, Colour Legs, Colour Shoes, bool Skirt, Extra Extra, Colour ExtraColour);

    /// <summary>
    /// A new entry here is enough to get two more files, since WriteAll loops over the table.
    /// </summary>
    private static readonly Look[] Cast =
    [
        new(Rgb(255, 222, 196), Rgb(128, 74, 54), Hair.Long, Rgb(214, 76, 88), Rgb(74, 52, 84), Rgb(96, 42, 52), true, Extra.Bag, Rgb(240, 190, 96)),
        new(Rgb(242, 198, 162), Rgb(54, 42, 66), Hair.Short, Rgb(76, 128, 206), Rgb(62, 74, 118), Rgb(240, 234, 222), false, Extra.Hood, Rgb(240, 234, 222)),
        new(Rgb(255, 216, 188), Rgb(206, 112, 62), Hair.Bob, Rgb(84, 164, 114), Rgb(118, 84, 62), Rgb(70, 48, 52), false, Extra.Beanie, Rgb(244, 192, 82)),
        new(Rgb(252, 226, 204), Rgb(244, 206, 124), Hair.Bun, Rgb(152, 104, 206), Rgb(64, 50, 80), Rgb(120, 60, 90), true, Extra.Scarf, Rgb(236, 112, 82)),
        new(Rgb(222, 166, 126), Rgb(186, 184, 196), Hair.Grey, Rgb(156, 104, 72), Rgb(64, 54, 66), Rgb(52, 36, 40), false, Extra.Hat, Rgb(72, 52, 64)),
        new(Rgb(255, 228, 210), Rgb(242, 132, 172), Hair.Twin, Rgb(62, 172, 174), Rgb(62, 62, 104), Rgb(230, 90, 110), false, Extra.Backpack, Rgb(246, 204, 92)),
    ];

    /// <summary>
    /// A chibi customer facing the viewer and a little to the right. The step frame puts the legs apart, swings the
    /// arms and drops the body a little, so alternating the two frames reads as walking.
    /// </summary>
    private static Canvas Customer(Look look, bool step)
    {
        var c = new Canvas(64, 112);
        const float w = 1.4f;
        // The drop of 1.5 pixels has to be added to whatever hangs on the body. The feet leave it
        // out and stay near the ground, so the legs shorten slightly instead of the whole figure
        // sinking. Anything based on headY already contains it.
        var dy = step ? 1.5f : 0f;
        var headY = 31f + dy;
        c.Fill((x, y) => Ellipse(x, y, 33f, 107.5f, step ? 19f : 15f, 3.4f), Rgb(30, 14, 36, 0.3f));

        // Behind the body: long hair, tails, the backpack.
        switch (look.Hair)
        {
            case Hair.Long:
                // The mass is wider than the head, which is painted over it later, so hair remains
                // visible on both sides and down to the shoulders.
                c.Outlined((x, y) => Union(RoundRect(x, y, 32f, headY + 14f, 20.5f, 19f, 10f), Circle(x, y, 32f, headY, 21f)), Lit(look.HairColour, 28f, headY, 26f), Ink, w);
                break;
            case Hair.Twin:
                foreach (var side in new[] { -1f, 1f })
                {
                    var tx = 32f + (side * 22f);
                    // A tail and the knot it hangs from are blended into one shape over 4 pixels;
                    // subtracting side * 3 moves the knot towards the head for either side.
                    c.Outlined((x, y) => SmoothUnion(Ellipse(x, y, tx, headY + 14f, 6.5f, 14f), Circle(x, y, tx - (side * 3f), headY + 1f, 6f), 4f), Lit(look.HairColour, tx - 2f, headY + 8f, 14f), Ink, w);
                }

                break;
        }

        if (look.Extra == Extra.Backpack)
        {
            // The pack spans x 12 to 52 and the body about 17 to 47, so some 5 pixels of it show
            // on each side.
            c.Outlined((x, y) => RoundRect(x, y, 32f, 64f + dy, 20f, 15f, 7f), Lit(look.ExtraColour, 28f, 60f + dy, 18f), Ink, w);
        }

        // Legs and shoes.
        (float Hx, float Hy, float Fx, float Fy)[] legs = step
            ? [(28.5f, 82f + dy, 22.5f, 100.5f), (36.5f, 82f + dy, 42f, 101.5f)]
            : [(27.5f, 82f, 27f, 101.5f), (37f, 82f, 37.5f, 101.5f)];
        foreach (var (hx, hy, fx, fy) in legs)
        {
            c.Outlined((x, y) => Segment(x, y, hx, hy, fx, fy, 4.2f), Lit(look.Legs, hx - 2f, (hy + fy) / 2f, 8f), Ink, w);
        }

        // The shoes have a loop of their own so that both legs are finished first; in a single
        // loop the second leg could be painted over the first shoe.
        foreach (var (_, _, fx, fy) in legs)
        {
            // Only the left foot of the step frame, at x 22.5, passes this test. Its shoe is
            // flatter and sits a little higher, which reads as the foot further away.
            var back = step && fx < 30f;
            c.Outlined((x, y) => Ellipse(x, y, fx + 1.8f, fy + (back ? 2.2f : 2.8f), 6f, back ? 3.2f : 3.6f), Lit(look.Shoes, fx, fy + 1f, 6f), Ink, w);
            c.Fill((x, y) => Ellipse(x, y, fx + 0.5f, fy + 1.6f, 2.4f, 0.9f), Rgb(255, 250, 240, 0.35f));
        }

        // Body: a coat that flares into a skirt, or a top over trousers.
        (float, float)[] body = look.Skirt
            ? [(23f, 50f + dy), (41f, 50f + dy), (47f, 86f + dy), (17f, 86f + dy)]
            : [(23f, 50f + dy), (41f, 50f + dy), (44f, 83f + dy), (20f, 83f + dy)];
        // Subtracting 3 grows the polygon by three pixels and rounds its corners, so the top
        // starts at y 47 and not at 50. Details on the clothes must use the same - 3 to end at the
        // same edge.
        c.Outlined((x, y) => Polygon(x, y, body) - 3f, Lit(look.Top, 27f, 60f + dy, 22f), Ink, w);
        if (!look.Skirt)
        {
            // The hem is a bar much wider than the body. The added term is 0 inside the body and
            // grows outside, which trims the bar to the outline without a second hard edge.
            c.Fill((x, y) => RoundRect(x, y, 32f, 82.5f + dy, 25f, 1.2f, 0f) + MathF.Max(0f, Polygon(x, y, body) - 3f), Dark(look.Top, 0.3f));
        }
        else
        {
            // The belt is an endless stripe 2.2 pixels high around y 69, cut to the coat by the
            // intersection.
            c.Fill((x, y) => Intersect(Polygon(x, y, body) - 3f, MathF.Abs(y - 69f - dy) - 1.1f), Dark(look.Top, 0.25f));
        }

        c.Fill((x, y) => Intersect(Polygon(x, y, body) - 3f, Ellipse(x, y, 27f, 58f + dy, 4f, 7f)), Rgb(255, 250, 240, 0.14f));
        for (var b = 0; b < 2; b++)
        {
            var by = 60f + (b * 9f) + dy;
            c.Fill((x, y) => Circle(x, y, 33f, by, 1.2f), Dark(look.Top, 0.45f));
        }

        switch (look.Extra)
        {
            case Extra.Hood:
                // The head is drawn afterwards and covers the upper half of this ellipse, leaving
                // a collar below the chin.
                c.Outlined((x, y) => Ellipse(x, y, 32f, 50f + dy, 14f, 4.5f), Lit(Dark(look.Top, 0.15f), 28f, 49f + dy, 10f), Ink, w);
                c.Fill((x, y) => Union(Segment(x, y, 29f, 53f + dy, 28.5f, 62f + dy, 0.7f), Segment(x, y, 35f, 53f + dy, 35.5f, 62f + dy, 0.7f)), look.ExtraColour);
                c.Fill((x, y) => RoundRect(x, y, 32f, 74f + dy, 8f, 4f, 2f), Dark(look.Top, 0.2f));
                break;
            case Extra.Backpack:
                c.Outlined((x, y) => Union(Segment(x, y, 26f, 50f + dy, 25f, 70f + dy, 1.6f), Segment(x, y, 38f, 50f + dy, 39f, 70f + dy, 1.6f)), look.ExtraColour, Ink, 0.9f);
                break;
        }

        // Arms swinging from the shoulders, hands in skin colour.
        (float Sx, float Sy, float Hx, float Hy)[] arms = step
            ? [(22f, 54f + dy, 15.5f, 73f + dy), (42f, 54f + dy, 47f, 75f + dy)]
            : [(22f, 54f, 19f, 75f), (42f, 54f, 45f, 75f)];
        foreach (var (sx, sy, hx, hy) in arms)
        {
            c.Outlined((x, y) => Segment(x, y, sx, sy, hx, hy, 3.6f), Lit(Dark(look.Top, 0.06f), sx - 2f, (sy + hy) / 2f, 8f), Ink, w);
            // The hand sits just past the sleeve's end: 2.4 pixels lower and 12% further along the
            // arm's sideways reach. For an arm from x 42 to 47 that adds 0.6.
            c.Outlined((x, y) => Circle(x, y, hx + ((hx - sx) * 0.12f), hy + 2.4f, 3.3f), Lit(look.Skin, hx - 1f, hy + 1f, 4f), Ink, w);
        }

        if (look.Extra == Extra.Bag)
        {
            // The second arm is the one on the right in both poses. The small shifts that follow
            // bring its end point down to the hand, and the bag is measured from there.
            var (_, _, bx, by) = arms[1];
            by += 2.4f;
            bx += 2f;
            // A ring cut at its middle height keeps only the upper half, the handle; the bag's
            // body then covers its two ends.
            c.Fill((x, y) => Intersect(MathF.Abs(Circle(x, y, bx, by + 6f, 5f)) - 0.9f, y - by - 6f), Dark(look.ExtraColour, 0.45f));
            c.Outlined((x, y) => RoundRect(x, y, bx, by + 12f, 7f, 6f, 2.2f), Lit(look.ExtraColour, bx - 3f, by + 9f, 9f), Ink, w);
            c.Fill((x, y) => RoundRect(x, y, bx, by + 9f, 7f, 0.8f, 0f) + MathF.Max(0f, RoundRect(x, y, bx, by + 12f, 7f, 6f, 2.2f)), Dark(look.ExtraColour, 0.3f));
            // A patch in the skin colour goes on after the bag, because the bag would otherwise
            // hide the hand that carries it.
            c.Outlined((x, y) => Circle(x, y, bx + 4f, by + 9.5f, 3.2f), Lit(look.Skin, bx + 3f, by + 9f, 4f), Ink, w);
        }

        // Head, ears and face: eyes looking a little to the right, rosy cheeks, a small smile.
        c.Outlined((x, y) => Union(Circle(x, y, 32f, headY, 19f), Union(Circle(x, y, 13.5f, headY + 3f, 3.6f), Circle(x, y, 50.5f, headY + 3f, 3.6f))), Lit(look.Skin, 26f, headY - 4f, 30f), Ink, w);
        // The scarf has to wait for the head, whose chin reaches y 50, the middle of the wrap;
        // drawn earlier, the scarf would lose its upper half.
        if (look.Extra == Extra.Scarf)
        {
            c.Outlined((x, y) => Union(RoundRect(x, y, 32f, 50f + dy, 13.5f, 3.6f, 3.4f), Segment(x, y, 38f, 52f + dy, 40f, 63f + dy, 2.6f)), Lit(look.ExtraColour, 28f, 50f + dy, 12f), Ink, w);
            // Subtracting 0.6 times the height from x slants the stripes. The added term holds
            // them to the wrap, so the loose end stays plain.
            c.Fill((x, y) => Union(MathF.Abs(x - 26f - ((y - 50f - dy) * 0.6f)) - 0.6f, MathF.Abs(x - 34f - ((y - 50f - dy) * 0.6f)) - 0.6f) + MathF.Max(0f, RoundRect(x, y, 32f, 50f + dy, 13.5f, 3.6f, 3.4f)), Dark(look.ExtraColour, 0.25f));
        }

        var eyeY = headY + 2.5f;
        foreach (var ex in new[] { 27f, 38.5f })
        {
            c.Fill((x, y) => Ellipse(x, y, ex, eyeY, 2.2f, 3f), Ink);
            c.Fill((x, y) => Circle(x, y, ex + 0.7f, eyeY - 1.1f, 0.9f), Rgb(255, 255, 255, 0.95f));
            c.Fill((x, y) => Ellipse(x, y, ex - 3.5f, eyeY + 5f, 3.2f, 1.9f), Rgb(255, 120, 130, 0.38f));
        }

        // Keeps the part of a thin ring that lies below headY + 7.6, which leaves a short
        // upward-curving smile.
        c.Fill((x, y) => Intersect(MathF.Abs(Circle(x, y, 33.5f, headY + 7f, 2.8f)) - 0.7f, headY + 7.6f - y), Ink);
        if (look.Extra == Extra.Hat)
        {
            foreach (var ex in new[] { 27f, 38.5f })
            {
                c.Fill((x, y) => MathF.Abs(Circle(x, y, ex, eyeY, 4.4f)) - 0.7f, Rgb(70, 50, 60));
            }

            // The bridge joins the two rims exactly: 27 + 4.4 is 31.4 and 38.5 - 4.4 is 34.1.
            c.Fill((x, y) => Segment(x, y, 31.4f, eyeY - 0.5f, 34.1f, eyeY - 0.5f, 0.7f), Rgb(70, 50, 60));
            c.Outlined((x, y) => Union(Ellipse(x, y, 30.5f, headY + 11.2f, 3.8f, 1.8f), Ellipse(x, y, 36.5f, headY + 11.2f, 3.8f, 1.8f)), look.HairColour, Ink, 0.8f);
        }

        // The front hair comes last, since it has to lie over the forehead, the ears and the
        // finished face.
        HairFront(c, look, headY, w);
        return c;
    }

    private static void HairFront(Canvas c, Look look, float headY, float w)
    {
        var hair = Lit(look.HairColour, 26f, headY - 10f, 26f);
        var shine = Rgb(255, 250, 240, 0.28f);
        switch (look.Hair)
        {
            case Hair.Long:
            case Hair.Twin:
            case Hair.Bun:
            case Hair.Bob:
                {
                    // A cap over the crown with a side-swept fringe, falling lower at the temples.
                    var side = look.Hair == Hair.Bob ? 22f : 16f;
                    // Gives the hairline's y for a column. The 0.22 tilts it down to the right,
                    // the sine adds small locks, and the power term acts only more than 12 pixels
                    // from the middle: at 20 pixels it adds about 21.7, which brings the hair down
                    // beside the face.
                    float Fringe(float x) => headY - 9f + (0.22f * (x - 32f)) + (2.2f * MathF.Pow(MathF.Max(0f, MathF.Abs(x - 32f) - 12f), 1.1f)) + (1.6f * MathF.Abs(MathF.Sin(x * 0.42f)));
                    // Hair must satisfy three limits at once: inside the skull circle, above the
                    // fringe line, and above headY + side, which sets how far the sides hang.
                    float Cap(float x, float y) => Intersect(Circle(x, y, 32f, headY - 1f, 21.5f), Intersect(Above(x, y, Fringe), y - headY - side));
                    if (look.Hair == Hair.Bun)
                    {
                        // Painted before the cap, so the cap covers its lower part and the bun
                        // seems to sit behind the crown.
                        c.Outlined((x, y) => Circle(x, y, 32f, headY - 21f, 8f), Lit(look.HairColour, 29f, headY - 24f, 10f), Ink, w);
                        c.Fill((x, y) => RoundRect(x, y, 32f, headY - 14.5f, 6f, 1.5f, 1.5f), Rgb(236, 112, 82));
                    }

                    if (look.Hair == Hair.Bob)
                    {
                        // The box reaches across the face, so the second operand removes its
                        // middle and keeps what lies more than 15.5 pixels from the centre line,
                        // one panel per cheek.
                        c.Outlined((x, y) => Union(Cap(x, y), Intersect(RoundRect(x, y, 32f, headY + 10f, 22f, 11f, 6f), 15.5f - MathF.Abs(x - 32f))), hair, Ink, w);
                    }
                    else
                    {
                        c.Outlined(Cap, hair, Ink, w);
                    }

                    // The shine is a thin arc kept left of x 34 and below headY - 12, on the lit
                    // side. Cap + 1.5 holds it off the ink line.
                    c.Fill((x, y) => Intersect(MathF.Abs(Circle(x, y, 32f, headY - 1f, 16f)) - 1.2f, Intersect(Cap(x, y) + 1.5f, Intersect(x - 34f, headY - 12f - y))), shine);
                    if (look.Hair == Hair.Twin)
                    {
                        foreach (var tx in new[] { 12.5f, 51.5f })
                        {
                            c.Outlined((x, y) => Circle(x, y, tx, headY + 3f, 2.8f), Rgb(255, 240, 150), Ink, 1f);
                        }
                    }

                    break;
                }

            case Hair.Short:
                {
                    // A flatter hairline than the one above: no tilt, and the sides drop only
                    // beyond 14 pixels from the middle, at 1.6 per pixel.
                    float Fringe(float x) => headY - 8f + (1.4f * MathF.Abs(MathF.Sin((x - 20f) * 0.36f))) + (1.6f * MathF.Max(0f, MathF.Abs(x - 32f) - 14f));
                    float Cap(float x, float y) => Intersect(Circle(x, y, 32f, headY - 2f, 20.5f), Intersect(Above(x, y, Fringe), y - headY - 3f));
                    // The triangle rises to headY - 27, above the cap's top at headY - 22.5, and
                    // makes a tuft; joining it to the cap lets one outline run around both.
                    c.Outlined((x, y) => Union(Cap(x, y), Polygon(x, y, [(36, headY - 21), (44, headY - 27), (41, headY - 18)])), hair, Ink, w);
                    c.Fill((x, y) => Intersect(MathF.Abs(Circle(x, y, 32f, headY - 2f, 15f)) - 1.2f, Intersect(Cap(x, y) + 1.5f, Intersect(x - 34f, headY - 13f - y))), shine);
                    break;
                }

            case Hair.Grey:
                {
                    // Grey at the sides under the hat.
                    foreach (var side in new[] { -1f, 1f })
                    {
                        var gx = 32f + (side * 16.5f);
                        // The circle is only 1.5 pixels larger than the head, so the tufts hug the
                        // skull and do not stick out like ears.
                        c.Outlined((x, y) => Intersect(Ellipse(x, y, gx, headY - 3f, 5f, 8f), Circle(x, y, 32f, headY, 20.5f)), hair, Ink, w);
                    }

                    break;
                }
        }

        // Headwear has its own switch after the hair so that it covers the crown. The other extras
        // belong to Customer and pass through here without drawing.
        switch (look.Extra)
        {
            case Extra.Beanie:
                {
                    var knit = look.ExtraColour;
                    // The dome is cut off at headY - 6, and that flat edge disappears under the
                    // cuff drawn below, which spans headY - 10.6 to headY - 3.4.
                    c.Outlined((x, y) => Intersect(Circle(x, y, 32f, headY - 2f, 21f), y - headY + 6f), (x, y) => Lit(knit, 26f, headY - 14f, 22f)(x, y), Ink, w);
                    for (var k = -3; k <= 3; k++)
                    {
                        var kx = 32f + (k * 5.5f);
                        // Seven ribs stand 5.5 pixels apart from x 15.5 to 48.5. They are clipped
                        // to a circle 2 pixels smaller than the dome, which keeps them off its
                        // outline.
                        c.Fill((x, y) => Intersect(MathF.Abs(x - kx) - 0.6f, Intersect(Circle(x, y, 32f, headY - 2f, 19f), y - headY + 10f)), Dark(knit, 0.18f));
                    }

                    c.Outlined((x, y) => RoundRect(x, y, 32f, headY - 7f, 21.5f, 3.6f, 3f), Lit(Dark(knit, 0.12f), 26f, headY - 8f, 14f), Ink, w);
                    c.Outlined((x, y) => Circle(x, y, 32f, headY - 25f, 5f), Lit(Cream, 30f, headY - 27f, 6f), Ink, w);
                    break;
                }

            case Extra.Hat:
                {
                    var felt = look.ExtraColour;
                    // The brim goes first, so the hat's crown stands on it and hides its middle.
                    c.Outlined((x, y) => Ellipse(x, y, 32f, headY - 10f, 27f, 4.6f), Lit(felt, 26f, headY - 12f, 20f), Ink, w);
                    // Taking a small ellipse out of the top edge dents the crown; as the
                    // subtraction is part of the shape, the ink follows the dent.
                    c.Outlined((x, y) => Subtract(RoundRect(x, y, 32f, headY - 18f, 14.5f, 9f, 5f), Ellipse(x, y, 32f, headY - 27.5f, 5f, 2.2f)), Lit(felt, 27f, headY - 20f, 14f), Ink, w);
                    c.Fill((x, y) => RoundRect(x, y, 32f, headY - 12.5f, 14.5f, 2f, 0f), Rgb(214, 76, 88));
                    break;
                }
        }
    }
}
