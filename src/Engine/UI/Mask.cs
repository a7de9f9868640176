namespace Engine.UI;

/// <summary>
/// Clips the children to this object's rectangle, like <see cref="RectMask2D"/>; the object's own graphic is drawn
/// only when <see cref="ShowMaskGraphic"/> is on. The clip is the rectangle's bounds, whatever the graphic's shape.
/// </summary>
public sealed class Mask : RectMask2D
{
    /// <summary>Whether the graphic on the mask's own object is drawn.</summary>
    [SerializeField]
    public bool ShowMaskGraphic { get; set; } = true;
}
