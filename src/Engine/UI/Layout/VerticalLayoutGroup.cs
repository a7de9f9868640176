/*
 * Forwards the four layout passes to the inherited axis routines, passing true for a column on
 * both axes.
 */
namespace Engine.UI;

/// <summary>Lays the children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <inheritdoc/>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Axis 0 is the cross axis here, since the children stack along y.
        CalcAlongAxis(0, true);
    }

    /// <inheritdoc/>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    /// <inheritdoc/>
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    /// <inheritdoc/>
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
