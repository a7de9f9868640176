using StbImageWriteSharp;

namespace ArtGenerator;

/// <summary>An RGBA picture drawn with anti-aliased shapes (coverage from signed distances), saved as PNG.</summary>
internal sealed class Canvas(int width, int height)
{
    private readonly float[] px = new float[width * height * 4];

    public int Width => width;

    public int Height => height;

    /// <summary>Blends <paramref name="colour"/> over every pixel, with coverage from a signed distance (negative inside).</summary>
    public void Fill(Func<float, float, float> distance, Func<float, float, (float R, float G, float B, float A)> colour)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var d = distance(x + 0.5f, y + 0.5f);
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                var (r, g, b, a) = colour(x + 0.5f, y + 0.5f);
                Blend(x, y, r, g, b, a * coverage);
            }
        }
    }

    public void Fill(Func<float, float, float> distance, (float R, float G, float B, float A) colour) => Fill(distance, (_, _) => colour);

    /// <summary>Fills a shape with a ring of <paramref name="ink"/> <paramref name="width"/> pixels wide around it.</summary>
    public void Outlined(Func<float, float, float> distance, Func<float, float, (float R, float G, float B, float A)> colour, (float R, float G, float B, float A) ink, float width)
    {
        Fill((x, y) => distance(x, y) - width, ink);
        Fill(distance, colour);
    }

    public void Outlined(Func<float, float, float> distance, (float R, float G, float B, float A) colour, (float R, float G, float B, float A) ink, float width) =>
        Outlined(distance, (_, _) => colour, ink, width);

    private void Blend(int x, int y, float r, float g, float b, float a)
    {
        var i = ((y * width) + x) * 4;
        var outA = a + (px[i + 3] * (1f - a));
        if (outA <= 0f)
        {
            return;
        }

        px[i] = ((r * a) + (px[i] * px[i + 3] * (1f - a))) / outA;
        px[i + 1] = ((g * a) + (px[i + 1] * px[i + 3] * (1f - a))) / outA;
        px[i + 2] = ((b * a) + (px[i + 2] * px[i + 3] * (1f - a))) / outA;
        px[i + 3] = outA;
    }

    /// <summary>Writes the picture as PNG through a temporary file, so a failed run never leaves half a file.</summary>
    public string Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = new byte[px.Length];
        for (var i = 0; i < px.Length; i++)
        {
            bytes[i] = (byte)Math.Clamp((int)MathF.Round(px[i] * 255f), 0, 255);
        }

        var temp = path + ".temp";
        using (var stream = File.Create(temp))
        {
            new ImageWriter().WritePng(bytes, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        }

        File.Move(temp, path, overwrite: true);
        return path;
    }

    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    public static float RoundRect(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        var qx = MathF.Abs(x - cx) - hw + r;
        var qy = MathF.Abs(y - cy) - hh + r;
        var outside = MathF.Sqrt((MathF.Max(qx, 0f) * MathF.Max(qx, 0f)) + (MathF.Max(qy, 0f) * MathF.Max(qy, 0f)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>Distance to a convex or concave polygon (sign from the even-odd rule).</summary>
    public static float Polygon(float x, float y, (float X, float Y)[] points)
    {
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (ax, ay) = points[i];
            var (bx, by) = points[j];
            var ex = bx - ax;
            var ey = by - ay;
            var t = Math.Clamp((((x - ax) * ex) + ((y - ay) * ey)) / ((ex * ex) + (ey * ey)), 0f, 1f);
            var dx = x - (ax + (ex * t));
            var dy = y - (ay + (ey * t));
            best = MathF.Min(best, (dx * dx) + (dy * dy));
            if ((ay > y) != (by > y) && x < (ex * (y - ay) / ey) + ax)
            {
                inside = !inside;
            }
        }

        return inside ? -MathF.Sqrt(best) : MathF.Sqrt(best);
    }

    /// <summary>Distance to an ellipse, normalised by its gradient so the edge stays one pixel soft all round.</summary>
    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        var nx = (x - cx) / rx;
        var ny = (y - cy) / ry;
        var k0 = MathF.Sqrt((nx * nx) + (ny * ny));
        var k1 = MathF.Sqrt((nx * nx / (rx * rx)) + (ny * ny / (ry * ry)));
        return k1 <= 0f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
    }

    /// <summary>Distance to a line from (ax, ay) to (bx, by) with round ends, <paramref name="r"/> thick on each side.</summary>
    public static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        var ex = bx - ax;
        var ey = by - ay;
        var length = (ex * ex) + (ey * ey);
        var t = length <= 0f ? 0f : Math.Clamp((((x - ax) * ex) + ((y - ay) * ey)) / length, 0f, 1f);
        var dx = x - (ax + (ex * t));
        var dy = y - (ay + (ey * t));
        return MathF.Sqrt((dx * dx) + (dy * dy)) - r;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Subtract(float a, float b) => MathF.Max(a, -b);

    public static float Intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>A union whose seam is rounded over about <paramref name="k"/> pixels, for blobs like foliage and hair.</summary>
    public static float SmoothUnion(float a, float b, float k)
    {
        var h = Math.Clamp(0.5f + (0.5f * (b - a) / k), 0f, 1f);
        return (b * (1f - h)) + (a * h) - (k * h * (1f - h));
    }

    /// <summary>A fixed pseudo-random value in [0, 1) for a grid cell, so textures repeat exactly from run to run.</summary>
    public static float Hash(int x, int y)
    {
        var h = unchecked((uint)((x * 374761393) + (y * 668265263)));
        h = unchecked((h ^ (h >> 13)) * 1274126177u);
        return (h ^ (h >> 16)) / 4294967296f;
    }

    public static (float, float, float, float) Rgb(int r, int g, int b, float a = 1f) => (r / 255f, g / 255f, b / 255f, a);

    public static (float, float, float, float) Mix((float R, float G, float B, float A) a, (float R, float G, float B, float A) b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return (a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }
}
