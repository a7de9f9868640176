namespace Engine.UI;

/// <summary>
/// A component that tells layout groups how large its object wants to be. Values below 0 mean "no opinion".
/// The calculate methods run children first, before the sizes are read.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Smallest width.</summary>
    float MinWidth { get; }

    /// <summary>Width it wants when there is room.</summary>
    float PreferredWidth { get; }

    /// <summary>Share of extra width it takes (0 none).</summary>
    float FlexibleWidth { get; }

    /// <summary>Smallest height.</summary>
    float MinHeight { get; }

    /// <summary>Height it wants when there is room.</summary>
    float PreferredHeight { get; }

    /// <summary>Share of extra height it takes.</summary>
    float FlexibleHeight { get; }

    /// <summary>Computes the horizontal values (children are already computed).</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical values (children are already computed, widths are set).</summary>
    void CalculateLayoutInputVertical();
}
