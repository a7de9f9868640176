namespace Engine.UI;

/// <summary>An axis-aligned clipping rectangle in screen pixels (origin bottom left); <see cref="Enabled"/> off draws everything.</summary>
public readonly record struct UIClipRect(bool Enabled, float XMin, float YMin, float XMax, float YMax)
{
    /// <summary>No clipping.</summary>
    public static UIClipRect None => default;

    /// <summary>Whether nothing can be seen through this clip.</summary>
    public bool IsEmpty => Enabled && (XMax <= XMin || YMax <= YMin);

    /// <summary>The overlap of this clip and another rectangle.</summary>
    public UIClipRect Intersect(float xMin, float yMin, float xMax, float yMax) =>
        Enabled
            ? new UIClipRect(true, MathF.Max(XMin, xMin), MathF.Max(YMin, yMin), MathF.Min(XMax, xMax), MathF.Min(YMax, yMax))
            : new UIClipRect(true, xMin, yMin, xMax, yMax);

    /// <summary>Whether the point lies inside (always true without clipping).</summary>
    public bool Contains(float x, float y) => !Enabled || (x >= XMin && x <= XMax && y >= YMin && y <= YMax);

    /// <summary>Whether a box overlaps this clip (always true without clipping).</summary>
    public bool Overlaps(float xMin, float yMin, float xMax, float yMax) =>
        !Enabled || (xMax >= XMin && xMin <= XMax && yMax >= YMin && yMin <= YMax);
}
