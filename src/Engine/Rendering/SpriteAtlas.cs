using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A named set of sprites, usually regions of one packed texture. Names are unique (a later add replaces the
/// earlier sprite of that name); order of addition is kept. Main thread only.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> ordered = [];

    public SpriteAtlas(string name = "")
    {
        Name = name;
    }

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
        : this(name)
    {
        foreach (var sprite in sprites)
        {
            Add(sprite);
        }
    }

    public string Name { get; }

    public int SpriteCount => ordered.Count;

    /// <summary>Adds a sprite under its <see cref="Sprite.Name"/>, replacing one of the same name.</summary>
    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (byName.TryGetValue(sprite.Name, out var old))
        {
            ordered[ordered.IndexOf(old)] = sprite;
        }
        else
        {
            ordered.Add(sprite);
        }

        byName[sprite.Name] = sprite;
    }

    /// <summary>The sprite of that name, or none.</summary>
    public Sprite? GetSprite(string name) => byName.GetValueOrDefault(name);

    /// <summary>All sprites in the order they were added (a new array).</summary>
    public Sprite[] GetSprites() => [.. ordered];

    /// <summary>
    /// Packs images into one texture (rows of images, 1 pixel apart, the texture just tall enough) and makes a sprite
    /// per image with a centred pivot. Image pixels are copied; the images are left as they were.
    /// </summary>
    public static SpriteAtlas Pack(string name, IReadOnlyList<(string Name, Texture2D Image)> images, int maxWidth = 2048)
    {
        ArgumentNullException.ThrowIfNull(images);
        const int gap = 1;
        var widest = images.Count == 0 ? 1 : images.Max(i => i.Image.Width);
        var width = Math.Max(widest, Math.Min(maxWidth, images.Sum(i => i.Image.Width + gap)));
        var places = new List<(int X, int Y)>(images.Count);
        int x = 0, y = 0, rowHeight = 0;
        foreach (var (_, image) in images)
        {
            if (x > 0 && x + image.Width > width)
            {
                x = 0;
                y += rowHeight + gap;
                rowHeight = 0;
            }

            places.Add((x, y));
            x += image.Width + gap;
            rowHeight = Math.Max(rowHeight, image.Height);
        }

        var texture = new Texture2D(width, Math.Max(1, y + rowHeight)) { Name = name };
        var atlas = new SpriteAtlas(name);
        for (var i = 0; i < images.Count; i++)
        {
            var (spriteName, image) = images[i];
            var (px, py) = places[i];
            var source = image.PixelData;
            for (var row = 0; row < image.Height; row++)
            {
                Array.Copy(source, row * image.Width, texture.PixelData, ((py + row) * width) + px, image.Width);
            }

            atlas.Add(Sprite.Create(texture, new Rect(px, py, image.Width, image.Height), new Vector2(0.5f, 0.5f), name: spriteName));
        }

        texture.Apply();
        return atlas;
    }
}
