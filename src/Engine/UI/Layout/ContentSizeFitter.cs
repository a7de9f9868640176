namespace Engine.UI;

/// <summary>Sizes its own rectangle to the preferred (or minimum) size of its content, e.g. a scroll view's content.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    /// <summary>What size to fit to.</summary>
    public enum FitMode
    {
        /// <summary>Leave the size alone.</summary>
        Unconstrained,

        /// <summary>The minimum size.</summary>
        MinSize,

        /// <summary>The preferred size.</summary>
        PreferredSize,
    }

    /// <summary>Fit along x.</summary>
    [SerializeField]
    public FitMode HorizontalFit { get; set; }

    /// <summary>Fit along y.</summary>
    [SerializeField]
    public FitMode VerticalFit { get; set; }

    /// <inheritdoc/>
    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    /// <inheritdoc/>
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    /// <inheritdoc/>
    protected override void OnEnable() => LayoutRebuilder.Register(this);

    /// <inheritdoc/>
    protected override void OnDisable() => LayoutRebuilder.Unregister(this);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rect)
        {
            return;
        }

        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
