namespace Engine.UI;

/// <summary>A component that sizes or places rectangles during a layout pass (parents before children).</summary>
public interface ILayoutController
{
    /// <summary>Sets widths and x positions.</summary>
    void SetLayoutHorizontal();

    /// <summary>Sets heights and y positions.</summary>
    void SetLayoutVertical();
}
