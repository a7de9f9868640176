using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Clips every element below this object to its rectangle (on screen, by a scissor rectangle), and lets only points
/// inside that rectangle hit them. Nested masks intersect. Main thread only.
/// </summary>
public class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    /// <summary>The object's rectangle transform.</summary>
    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException("A mask needs a RectTransform: " + SceneObject.Name);

    /// <inheritdoc/>
    public bool IsRaycastLocationValid(Vector2 screenPoint) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint);

    /// <inheritdoc/>
    protected override void OnEnable() => UISystem.MarkDirty();

    /// <inheritdoc/>
    protected override void OnDisable() => UISystem.MarkDirty();
}
