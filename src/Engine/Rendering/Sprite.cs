using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A rectangular region of a texture, with a pivot, a 9-slice border and a pixels-per-unit scale. The sprite does not
/// own its texture: several sprites share one (an atlas page). Immutable.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>The region in texture pixels, lower-left origin.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot as a fraction of <see cref="Rect"/> (0, 0 = lower-left; 0.5, 0.5 = centre).</summary>
    public Vector2 Pivot { get; }

    /// <summary>The pivot in pixels from the region's lower-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    public float PixelsPerUnit { get; }

    /// <summary>9-slice border in pixels: X = left, Y = bottom, Z = right, W = top. Zero means a plain sprite.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The region in texture coordinates: X = uMin, Y = vMin, Z = uMax, W = vMax.</summary>
    public Vector4 OuterUV => new(
        Rect.XMin / Texture.Width, Rect.YMin / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>The centre cell of the 9-slice in texture coordinates (uMin, vMin, uMax, vMax).</summary>
    public Vector4 InnerUV => new(
        (Rect.XMin + Border.X) / Texture.Width,
        (Rect.YMin + Border.Y) / Texture.Height,
        (Rect.XMax - Border.Z) / Texture.Width,
        (Rect.YMax - Border.W) / Texture.Height);

    /// <summary>
    /// Makes a sprite. The region must lie inside the texture and the border inside the region; otherwise this
    /// throws <see cref="ArgumentException"/> (a wrong sprite is a programming or asset error, not a runtime state).
    /// </summary>
    public static Sprite Create(
        Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.XMin < 0 || rect.YMin < 0
            || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentException($"Sprite rect {rect} lies outside the {texture.Width}x{texture.Height} texture.", nameof(rect));
        }

        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0
            || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
        {
            throw new ArgumentException($"Sprite border {border} does not fit the rect {rect}.", nameof(border));
        }

        if (!(pixelsPerUnit > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        }

        return new Sprite(texture, rect, pivot, pixelsPerUnit, border, name);
    }

    /// <summary>A sprite covering the whole texture, pivot in the centre, named after the texture.</summary>
    public static Sprite Create(Texture texture) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), name: texture.Name);

    public override string ToString() => $"Sprite \"{Name}\" {Rect}";
}
