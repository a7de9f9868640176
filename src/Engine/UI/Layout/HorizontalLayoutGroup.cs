/*
 * Forwards each of the four layout passes to the inherited axis routines, passing false for a row
 * on both axes.
 */
namespace Engine.UI;

/// <summary>Lays the children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <inheritdoc/>
    public override void CalculateLayoutInputHorizontal()
    {
        // Refills RectChildren first, so the widths come from the current active children.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <inheritdoc/>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    /// <inheritdoc/>
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    /// <inheritdoc/>
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}
