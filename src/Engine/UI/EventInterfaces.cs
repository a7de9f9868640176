namespace Engine.UI;

/// <summary>Marks a component that receives events from the <see cref="EventSystem"/>.</summary>
public interface IEventSystemHandler
{
}

/// <summary>Receives a press on the object (or on a child that does not handle it).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread when a pointer goes down over the object.</summary>
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the release of a press that went to this object, wherever the pointer is then.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread when the pointer that pressed this object is released.</summary>
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Receives a press and release on the same object, without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread after the release.</summary>
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Receives the pointer entering the object or one of its children.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread.</summary>
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>Receives the pointer leaving the object and all of its children.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread.</summary>
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>Receives the press that may start a drag, before the drag threshold is crossed.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread; may clear <see cref="PointerEventData.UseDragThreshold"/>.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}

/// <summary>Receives the start of a drag.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread once the pointer moved past the drag threshold.</summary>
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Receives every pointer movement of a drag.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread for each movement while dragging.</summary>
    void OnDrag(PointerEventData eventData);
}

/// <summary>Receives the end of a drag.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread when the dragging pointer is released.</summary>
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Receives the mouse wheel over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread; <see cref="PointerEventData.ScrollDelta"/> holds the wheel movement.</summary>
    void OnScroll(PointerEventData eventData);
}

/// <summary>Receives becoming the selected object of the event system.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread.</summary>
    void OnSelect(BaseEventData eventData);
}

/// <summary>Receives losing the selection.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread.</summary>
    void OnDeselect(BaseEventData eventData);
}

/// <summary>Receives one call per frame while selected (keyboard-driven controls read keys here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread once per frame.</summary>
    void OnUpdateSelected(BaseEventData eventData);
}

/// <summary>Receives the submit key (Enter) while selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    /// <summary>Called on the main thread.</summary>
    void OnSubmit(BaseEventData eventData);
}
