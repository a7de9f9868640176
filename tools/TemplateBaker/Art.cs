/*
 * Computes textures pixel by pixel on the CPU. Each public method fills a row-by-row Color32
 * array, in which row 0 takes the bottom colour, and then hands it to a Texture2D. Shapes get
 * smooth edges from a distance measured at the pixel's centre, which becomes an opacity over a
 * one-pixel band; SignedDistance serves the rectangles and circles, SegmentDistance the check
 * mark.
 */
using System.Numerics;
using Engine.Rendering;

namespace TemplateBaker;

/// <summary>The launch screens' artwork, drawn procedurally: gradients and anti-aliased rounded shapes.</summary>
public static class Art
{
    /// <summary>A vertical gradient with soft light spots and a faint diagonal pattern.</summary>
    public static Texture2D Background(int width, int height, Color top, Color bottom)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        // Each spot is a centre x, a centre y measured from the top, and a radius, all as
        // fractions; the radius is relative to the width.
        var spots = new[] { (0.2f, 0.25f, 0.35f), (0.85f, 0.55f, 0.3f), (0.4f, 0.85f, 0.4f) };
        for (var y = 0; y < height; y++)
        {
            var t = (float)y / (height - 1);
            var row = Color.Lerp(bottom, top, t);
            for (var x = 0; x < width; x++)
            {
                var u = (float)x / width;
                var v = 1f - t;
                var glow = 0f;
                foreach (var (sx, sy, r) in spots)
                {
                    // Scaling y by height / width puts both axes in units of the width, so spots
                    // stay round. On a 1000 by 500 image, a radius of 0.2 reaches 200 pixels in
                    // either direction.
                    var d = Vector2.Distance(new Vector2(u, v * height / width), new Vector2(sx, sy * height / width)) / r;
                    // Falls linearly from 0.18 at the centre to nothing at the radius; overlapping
                    // spots add up, hence the caps at 1 below.
                    glow += MathF.Max(0f, 1f - d) * 0.18f;
                }

                // Integer division groups x + y into diagonal bands: sums 0 to 23 are lightened,
                // 24 to 47 are not.
                var stripe = ((x + y) / 24 % 2 == 0) ? 0.012f : 0f;
                var c = new Color(
                    MathF.Min(1f, row.R + glow * 0.9f + stripe),
                    MathF.Min(1f, row.G + glow * 0.7f + stripe),
                    MathF.Min(1f, row.B + glow * 0.5f + stripe),
                    1f);
                pixels[(y * width) + x] = c;
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>A rounded rectangle with a vertical gradient, an optional border and a soft top highlight.</summary>
    public static Texture2D RoundedRect(int width, int height, float radius, Color top, Color bottom, Color border = default, float borderWidth = 0f, float highlight = 0.12f)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            // The guard avoids dividing by zero for a one-row image, which then gets the bottom
            // colour.
            var t = (float)y / Math.Max(1, height - 1);
            var fill = Color.Lerp(bottom, top, t);
            if (t > 0.55f)
            {
                // Whitening starts at 55% of the height and grows to the full highlight at the top
                // row; at t = 0.775 it is half, so 0.06 by default.
                fill = Color.Lerp(fill, Color.White, highlight * (t - 0.55f) / 0.45f);
            }

            for (var x = 0; x < width; x++)
            {
                var distance = SignedDistance(x + 0.5f, y + 0.5f, width, height, radius);
                // Half a pixel inside gives 1, exactly on the edge 0.5, half a pixel outside 0.
                var coverage = Math.Clamp(0.5f - distance, 0f, 1f);
                if (coverage <= 0f)
                {
                    pixels[(y * width) + x] = new Color32(0, 0, 0, 0);
                    continue;
                }

                var c = fill;
                if (borderWidth > 0f)
                {
                    // The border lies inside the outline. With a width of 2, a depth of 1 is all
                    // border, 2 an even mix and 3 all fill.
                    var inner = Math.Clamp(-distance - borderWidth + 0.5f, 0f, 1f);
                    c = Color.Lerp(border, fill, inner);
                }

                c.A *= coverage;
                pixels[(y * width) + x] = c;
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>A filled circle, anti-aliased.</summary>
    public static Texture2D Circle(int size, Color color, Color border = default, float borderWidth = 0f) =>
        RoundedRect(size, size, size / 2f, color, color, border, borderWidth, 0f);

    /// <summary>A check mark on a transparent square.</summary>
    public static Texture2D Check(int size, Color color)
    {
        var texture = new Texture2D(size, size);
        var pixels = new Color32[size * size];
        // Start, low corner and end of the stroke, with y counted upwards. The thickness is a
        // half-width: at size 100 it is 9, so the stroke is 18 pixels wide.
        var a = new Vector2(size * 0.2f, size * 0.52f);
        var b = new Vector2(size * 0.42f, size * 0.28f);
        var c = new Vector2(size * 0.8f, size * 0.74f);
        var thickness = size * 0.09f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // The nearer of the two segments wins, which joins them without a seam and rounds
                // the ends.
                var d = MathF.Min(SegmentDistance(p, a, b), SegmentDistance(p, b, c)) - thickness;
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                var pixel = color;
                pixel.A *= coverage;
                pixels[(y * size) + x] = pixel;
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Negative inside, zero on the outline, positive outside. For 100 by 40 with radius 10, the
    /// centre gives -20, the middle of the right edge 0 and the box's corner about 4.1. The radius
    /// should not exceed half the shorter side; at exactly half of a square, the shape is a circle.
    /// </summary>
    private static float SignedDistance(float x, float y, int width, int height, float radius)
    {
        var halfW = width / 2f;
        var halfH = height / 2f;
        var qx = MathF.Abs(x - halfW) - (halfW - radius);
        var qy = MathF.Abs(y - halfH) - (halfH - radius);
        var outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>
    /// Projects p onto the line and clamps to the ends: from (0,0) to (10,0), the point (13,4)
    /// clamps to (10,0) and gives 5. The two ends must differ, as the squared length is a divisor.
    /// </summary>
    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }
}
