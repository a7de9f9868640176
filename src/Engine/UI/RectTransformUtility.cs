using System.Numerics;

namespace Engine.UI;

/// <summary>Conversions between screen points (pixels, origin bottom left) and rectangle transforms.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point in <paramref name="rect"/>'s own space under a screen point. False when the transform cannot be
    /// inverted (a zero scale); <paramref name="localPoint"/> is zero then.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!Matrix4x4.Invert(UITransforms.LocalToWorld(rect), out var inverse))
        {
            localPoint = Vector2.Zero;
            return false;
        }

        var p = Vector3.Transform(new Vector3(screenPoint, 0f), inverse);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.Rect.Contains(local);

    /// <summary>The world position of a screen point on the plane of <paramref name="rect"/> (z = its world z).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = new Vector3(screenPoint, UITransforms.LocalToWorld(rect).Translation.Z);
        return true;
    }
}
