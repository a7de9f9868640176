namespace Engine.UI;

/// <summary>
/// Reads the layout sizes of a rectangle: a <see cref="LayoutElement"/>'s value wins where it is set (0 or more);
/// otherwise a layout group's computed value, then a graphic's preferred size; otherwise 0.
/// </summary>
public static class LayoutUtility
{
    /// <summary>Minimum size along an axis (0 = width).</summary>
    public static float GetMinSize(RectTransform rect, int axis) =>
        Get(rect, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, axis, kind: 0);

    /// <summary>Preferred size along an axis; never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(GetMinSize(rect, axis), Get(rect, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, axis, kind: 1));

    /// <summary>Flexible size along an axis.</summary>
    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        Get(rect, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, axis, kind: 2);

    internal static bool IgnoresLayout(RectTransform rect)
    {
        var element = rect.SceneObject.GetComponent<LayoutElement>();
        return element is { Enabled: true, IgnoreLayout: true };
    }

    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, int axis, int kind)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var overrideElement = rect.SceneObject.GetComponent<LayoutElement>();
        if (overrideElement is { Enabled: true })
        {
            var value = read(overrideElement);
            if (value >= 0f)
            {
                return value;
            }
        }

        var best = -1f;
        foreach (var component in rect.SceneObject.Components)
        {
            if (component is LayoutElement || component.IsDestroyed || component is Behaviour { Enabled: false })
            {
                continue;
            }

            if (component is ILayoutElement element)
            {
                best = MathF.Max(best, read(element));
            }
            else if (component is Graphic graphic && kind == 1)
            {
                best = MathF.Max(best, axis == 0 ? graphic.PreferredWidth : graphic.PreferredHeight);
            }
        }

        return MathF.Max(0f, best);
    }
}
