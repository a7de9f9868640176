using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A component that decides whether a point hits the UI element it sits on (or the elements below it in the
/// hierarchy). Filters on the hit graphic's object and on all its ancestors are asked.
/// </summary>
public interface ICanvasRaycastFilter
{
    /// <summary>Whether the screen point (pixels, origin bottom left) counts as a hit. Main thread.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint);
}
