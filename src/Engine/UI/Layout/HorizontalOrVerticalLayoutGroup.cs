/*
 * Computes the size totals of a row or column of children and then places them, one axis per call.
 * CalcAlongAxis stores the minimum, preferred and flexible totals, and SetChildrenAlongAxis reads
 * them back along the stacking direction, so the totals for an axis must be current before its
 * children are placed. Both take child sizes from GetChildSizes, which keeps measuring and placing
 * consistent. Changing a setting calls SetDirty.
 */
namespace Engine.UI;

/// <summary>
/// Lays children out in a row or a column: each child gets a size between its minimum and preferred size
/// (by how much room there is) plus a share of any extra room by its flexible size; across the row it fills or
/// aligns. Without size control a child keeps its own size and is only placed.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool childForceExpandWidth = true;
    private bool childForceExpandHeight = true;
    private bool childControlWidth = true;
    private bool childControlHeight = true;

    /// <summary>Space between neighbouring children.</summary>
    [SerializeField]
    public float Spacing
    {
        get => spacing;
        set
        {
            spacing = value;
            SetDirty();
        }
    }

    /// <summary>Whether children share extra width (as if flexible 1).</summary>
    [SerializeField]
    public bool ChildForceExpandWidth
    {
        get => childForceExpandWidth;
        set
        {
            childForceExpandWidth = value;
            SetDirty();
        }
    }

    /// <summary>Whether children share extra height.</summary>
    [SerializeField]
    public bool ChildForceExpandHeight
    {
        get => childForceExpandHeight;
        set
        {
            childForceExpandHeight = value;
            SetDirty();
        }
    }

    /// <summary>Whether the group sets the children's widths (else they keep theirs).</summary>
    [SerializeField]
    public bool ChildControlWidth
    {
        get => childControlWidth;
        set
        {
            childControlWidth = value;
            SetDirty();
        }
    }

    /// <summary>Whether the group sets the children's heights.</summary>
    [SerializeField]
    public bool ChildControlHeight
    {
        get => childControlHeight;
        set
        {
            childControlHeight = value;
            SetDirty();
        }
    }

    /// <summary>Computes the group's own sizes along an axis.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var totalMin = combinedPadding;
        var totalPreferred = combinedPadding;
        var totalFlexible = 0f;
        // True when the axis runs across the stacking direction: the height of a row (false ^
        // true) or the width of a column (true ^ false). A column's height gives true ^ true,
        // which is false, so its children are summed.
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // Across the stack the children lie side by side, so the largest one decides the
                // size. Starting from the padding alone means a group without children still
                // reports its padding.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }

        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            // The loop added one spacing per child, but there is one gap fewer than children.
            // Three children of 50 with spacing 10 and no padding reach 180, and this brings them
            // to 170.
            totalMin -= spacing;
            totalPreferred -= spacing;
        }

        // Children may report a preferred size below their minimum; this keeps the preferred total
        // from falling under the minimum total, so the range used for interpolation is never
        // negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Sizes and places the children along an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = UIMath.Get(RectTransform.Size, axis);
        var controlSize = axis == 0 ? childControlWidth : childControlHeight;
        var forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        var alignmentOnAxis = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        if (alongOtherAxis)
        {
            foreach (var child in RectChildren)
            {
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // With an inner size of 100, a minimum of 20 and a preferred size of 60, an
                // inflexible child gets 60 and a flexible one fills 100. A minimum of 120 wins
                // over both and overflows the group. The inner Max keeps the upper bound at or
                // above the minimum, since Math.Clamp throws when the bounds are reversed.
                var required = Math.Clamp(innerSize, min, MathF.Max(min, flexible > 0f ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its own size and is shifted inside its cell: a 40 wide child
                    // in a 100 wide cell with alignment 0.5 moves by 30.
                    var offsetInCell = (required - UIMath.Get(child.SizeDelta, axis)) * alignmentOnAxis;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }

            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        var itemFlexibleMultiplier = 0f;
        // Both values include padding, and the preferred total also includes the spacing, so the
        // difference is purely extra room.
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
            {
                // Nothing can absorb the extra room, so the children are aligned as one block.
                // Padding is taken off because the offset is asked for the content's size alone.
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else
            {
                // Extra room per unit of flexible size: a surplus of 60 over a flexible total of 3
                // gives 20, so a child with flexible 2 grows by 40.
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }

        var minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            // Shows how far the group is between its minimum and preferred totals: 150 between 100
            // and 200 gives 0.5. Below the minimum it clamps to 0, so children keep their minimum
            // sizes and overflow. The check above avoids dividing by zero.
            minMaxLerp = UIMath.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        }

        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = UIMath.Lerp(min, preferred, minMaxLerp) + (flexible * itemFlexibleMultiplier);
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                var offsetInCell = (childSize - UIMath.Get(child.SizeDelta, axis)) * alignmentOnAxis;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }

            // Advances by the cell's size rather than the child's, so an uncontrolled child
            // smaller than its cell doesn't pull the next one closer.
            pos += childSize + spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // Equal minimum and preferred sizes make interpolation return the child's current
            // size, so its cell never shrinks below it.
            min = UIMath.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        // Applies to uncontrolled children too: their cells widen while they keep their own size.
        // Max leaves a larger flexible value, such as 3, unchanged.
        if (forceExpand)
        {
            flexible = MathF.Max(flexible, 1f);
        }
    }
}
