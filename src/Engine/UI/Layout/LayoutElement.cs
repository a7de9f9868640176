namespace Engine.UI;

/// <summary>Overrides the sizes a layout group sees for its object; values below 0 leave the object's own sizes.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>When on, layout groups skip the object altogether.</summary>
    [SerializeField]
    public bool IgnoreLayout { get; set; }

    /// <inheritdoc/>
    [SerializeField]
    public float MinWidth { get; set; } = -1f;

    /// <inheritdoc/>
    [SerializeField]
    public float PreferredWidth { get; set; } = -1f;

    /// <inheritdoc/>
    [SerializeField]
    public float FlexibleWidth { get; set; } = -1f;

    /// <inheritdoc/>
    [SerializeField]
    public float MinHeight { get; set; } = -1f;

    /// <inheritdoc/>
    [SerializeField]
    public float PreferredHeight { get; set; } = -1f;

    /// <inheritdoc/>
    [SerializeField]
    public float FlexibleHeight { get; set; } = -1f;

    /// <inheritdoc/>
    public void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc/>
    public void CalculateLayoutInputVertical()
    {
    }
}
