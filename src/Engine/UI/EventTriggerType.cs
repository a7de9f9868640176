namespace Engine.UI;

/// <summary>The events an <see cref="EventTrigger"/> entry can listen to, one per handler interface.</summary>
public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    InitializePotentialDrag,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
    Select,
    Deselect,
    UpdateSelected,
    Submit,
}
