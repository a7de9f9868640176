using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The state of one pointer (a mouse button or a touch) as events see it. The event system keeps one instance per
/// pointer and updates it in place, so handlers must copy what they want to keep. Positions are screen pixels with
/// the origin at the bottom left.
/// </summary>
public class PointerEventData : BaseEventData
{
    /// <summary>Creates pointer data for the given event system.</summary>
    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>Which mouse button a pointer stands for; touches report <see cref="InputButton.Left"/>.</summary>
    public enum InputButton
    {
        /// <summary>The left button or a touch.</summary>
        Left = 0,

        /// <summary>The right button.</summary>
        Right = 1,

        /// <summary>The middle button.</summary>
        Middle = 2,
    }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; the finger id for touches.</summary>
    public int PointerId { get; set; } = -1;

    /// <summary>The button of this pointer.</summary>
    public InputButton Button { get; set; }

    /// <summary>Current position.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Position at the last press.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Mouse wheel movement this frame.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object that received the press (or the click handler above it), or none.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object actually hit at the press, whether or not it handles anything.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that receives drag events for this press, or none.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object the pointer is over (the one that got the last enter), or none.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The topmost raycast hit this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The topmost raycast hit at the press.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects that got enter events and have not had their exit yet, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = [];

    /// <summary>Whether the press may still become a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Whether a drag is in progress.</summary>
    public bool Dragging { get; set; }

    /// <summary>Whether the drag waits for the threshold; a potential-drag handler may clear it to drag at once.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Number of quick successive clicks on the same object (1 for a single click).</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public double ClickTime { get; set; }

    /// <summary>Whether the pointer moved this frame.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    /// <inheritdoc/>
    public override string ToString() =>
        $"pointer {PointerId} at {Position} press {PressPosition} dragging {Dragging} over {PointerEnter?.Name ?? "none"}";
}
