using System.Numerics;

namespace Engine.UI;

/// <summary>One UI element under a screen point. A default value (no object) means "nothing hit".</summary>
public struct RaycastResult
{
    /// <summary>The object of the hit graphic, or none.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>The hit graphic, or none.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>The screen point that was tested.</summary>
    public Vector2 ScreenPosition { get; set; }

    /// <summary>Position of the hit's canvas among all canvases by sorting order (higher is in front).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Draw index of the graphic within its canvas (higher is in front).</summary>
    public int Depth { get; set; }

    /// <summary>Whether this result names an object.</summary>
    public readonly bool IsValid => Target is not null;
}
