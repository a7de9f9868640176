namespace Engine.UI;

/// <summary>
/// Base of the layout groups: arranges the active children of its object (those without an ignoring
/// <see cref="LayoutElement"/>) inside its rectangle less <see cref="Padding"/>, aligned by <see cref="ChildAlignment"/>.
/// Its own min, preferred and flexible sizes are those its children need. Main thread only.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    private readonly float[] totalMin = new float[2];
    private readonly float[] totalPreferred = new float[2];
    private readonly float[] totalFlexible = new float[2];
    private RectOffset padding = new();
    private TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Insets from the group's edges.</summary>
    [SerializeField]
    public RectOffset Padding
    {
        get => padding;
        set
        {
            padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    /// <summary>Where the children sit when they do not fill the group.</summary>
    [SerializeField]
    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set
        {
            childAlignment = value;
            SetDirty();
        }
    }

    /// <inheritdoc/>
    public float MinWidth => totalMin[0];

    /// <inheritdoc/>
    public float PreferredWidth => totalPreferred[0];

    /// <inheritdoc/>
    public float FlexibleWidth => totalFlexible[0];

    /// <inheritdoc/>
    public float MinHeight => totalMin[1];

    /// <inheritdoc/>
    public float PreferredHeight => totalPreferred[1];

    /// <inheritdoc/>
    public float FlexibleHeight => totalFlexible[1];

    /// <summary>The group's rectangle transform.</summary>
    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException("A layout group needs a RectTransform: " + SceneObject.Name);

    /// <summary>The children being laid out, as of the last horizontal calculation.</summary>
    protected List<RectTransform> RectChildren { get; } = [];

    /// <inheritdoc/>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        foreach (var child in Transform.Children)
        {
            if (child is RectTransform rect && child.SceneObject.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(rect))
            {
                RectChildren.Add(rect);
            }
        }
    }

    /// <inheritdoc/>
    public abstract void CalculateLayoutInputVertical();

    /// <inheritdoc/>
    public abstract void SetLayoutHorizontal();

    /// <inheritdoc/>
    public abstract void SetLayoutVertical();

    /// <summary>Asks for a layout pass.</summary>
    protected void SetDirty() => UISystem.MarkDirty();

    /// <summary>Stores this group's own sizes along an axis.</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    /// <summary>0, 0.5 or 1: where along an axis the alignment puts the children (y: 0 is the top).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>The inset of the first child along an axis when the children need <paramref name="requiredSpaceWithoutPadding"/>.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        var available = UIMath.Get(RectTransform.Size, axis);
        var surplus = available - required;
        return (axis == 0 ? padding.Left : padding.Top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>Total minimum size along an axis, as last calculated.</summary>
    protected float GetTotalMinSize(int axis) => totalMin[axis];

    /// <summary>Total preferred size along an axis, as last calculated.</summary>
    protected float GetTotalPreferredSize(int axis) => totalPreferred[axis];

    /// <summary>Total flexible size along an axis, as last calculated.</summary>
    protected float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    /// <summary>Places a child at <paramref name="pos"/> from the left (x) or top (y) edge with the given size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    /// <summary>Places a child at <paramref name="pos"/> keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SetInsetAndSizeFromParentEdge(
            axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, UIMath.Get(rect.SizeDelta, axis));
    }

    /// <inheritdoc/>
    protected override void OnEnable() => LayoutRebuilder.Register(this);

    /// <inheritdoc/>
    protected override void OnDisable() => LayoutRebuilder.Unregister(this);
}
