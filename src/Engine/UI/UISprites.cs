using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Procedurally drawn white shapes for UI skins (tint them with the image colour): anti-aliased rounded rectangles as
/// 9-slice sprites, soft shadows, circles, a check mark and gradients. Shapes are cached per run. Main thread only.
/// </summary>
public static class UISprites
{

    /// <summary>A rounded rectangle with corner <paramref name="radius"/> pixels, sliced so it stretches to any size.</summary>
    public static Sprite RoundedRect(int radius) => Cached($"round:{radius}", () =>
    {
        var size = (radius * 2) + 4;
        var texture = Draw(size, size, (x, y) => Coverage(RoundedRectDistance(x, y, size, size, radius)));
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1), "round");
    });

    /// <summary>A rounded outline <paramref name="thickness"/> pixels wide, sliced.</summary>
    public static Sprite RoundedOutline(int radius, int thickness) => Cached($"outline:{radius}:{thickness}", () =>
    {
        var size = (radius * 2) + 4;
        var texture = Draw(size, size, (x, y) =>
        {
            var d = RoundedRectDistance(x, y, size, size, radius);
            return MathF.Min(Coverage(d), Coverage(-d - thickness));
        });
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1), "outline");
    });

    /// <summary>A blurred rounded rectangle for drop shadows: opaque inside, fading over <paramref name="softness"/> pixels.</summary>
    public static Sprite Shadow(int radius, int softness) => Cached($"shadow:{radius}:{softness}", () =>
    {
        var size = ((radius + softness) * 2) + 4;
        var texture = Draw(size, size, (x, y) =>
        {
            var d = RoundedRectDistance(x, y, size, size, radius + softness) + softness;
            var t = UIMath.Clamp01(1f - ((d + softness) / (2f * softness)));
            return t * t * (3f - (2f * t));
        });
        var border = radius + softness + 1;
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(border, border, border, border), "shadow");
    });

    /// <summary>A filled circle of the given diameter.</summary>
    public static Sprite Circle(int diameter) => Cached($"circle:{diameter}", () =>
    {
        var r = diameter / 2f;
        var texture = Draw(diameter, diameter, (x, y) => Coverage(Vector2.Distance(new Vector2(x, y), new Vector2(r, r)) - r + 0.5f));
        return Sprite.Create(texture, new Rect(0, 0, diameter, diameter), new Vector2(0.5f, 0.5f), 100f, default, "circle");
    });

    /// <summary>A check mark drawn with round strokes in a square of the given size.</summary>
    public static Sprite CheckMark(int size) => Cached($"check:{size}", () =>
    {
        var a = new Vector2(size * 0.2f, size * 0.52f);
        var b = new Vector2(size * 0.42f, size * 0.28f);
        var c = new Vector2(size * 0.8f, size * 0.74f);
        var half = size * 0.075f;
        var texture = Draw(size, size, (x, y) =>
        {
            var p = new Vector2(x, y);
            return Coverage(MathF.Min(SegmentDistance(p, a, b), SegmentDistance(p, b, c)) - half);
        });
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, default, "check");
    });

    /// <summary>A vertical gradient from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public static Sprite VerticalGradient(Color bottom, Color top) => Cached($"vgrad:{bottom}:{top}", () =>
    {
        const int height = 256;
        var pixels = new Color32[4 * height];
        for (var y = 0; y < height; y++)
        {
            Color32 c = Color.Lerp(bottom, top, y / (height - 1f));
            for (var x = 0; x < 4; x++)
            {
                pixels[(y * 4) + x] = c;
            }
        }

        var texture = Texture2D.FromPixels(4, height, pixels, "gradient");
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, 4, height), new Vector2(0.5f, 0.5f), 100f, default, "gradient");
    });

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        if (!State.Cache.TryGetValue(key, out var sprite))
        {
            sprite = make();
            State.Cache[key] = sprite;
        }

        return sprite;
    }

    private static Texture2D Draw(int width, int height, Func<float, float, float> alphaAt)
    {
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var a = UIMath.Clamp01(alphaAt(x + 0.5f, y + 0.5f));
                pixels[(y * width) + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }

        var texture = Texture2D.FromPixels(width, height, pixels, "ui-shape");
        texture.Apply();
        return texture;
    }

    /// <summary>Signed distance to a rounded rectangle inset 1 pixel in a w × h box (negative inside).</summary>
    private static float RoundedRectDistance(float x, float y, float w, float h, float radius)
    {
        var halfW = (w / 2f) - 1f;
        var halfH = (h / 2f) - 1f;
        var qx = MathF.Abs(x - (w / 2f)) - (halfW - radius);
        var qy = MathF.Abs(y - (h / 2f)) - (halfH - radius);
        var outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = UIMath.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + (ab * t));
    }

    private static float Coverage(float distance) => UIMath.Clamp01(0.5f - distance);

    private static Made State => EngineContext.Current.State<Made>();

    /// <summary>A host's generated sprites (their textures belong to its renderer).</summary>
    private sealed class Made
    {
        public readonly Dictionary<string, Sprite> Cache = [];
    }
}
