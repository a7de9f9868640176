namespace Engine.UI;

/// <summary>
/// Receives every event the event system sends to its object and passes each to the entries listening to it, in
/// list order. Lets code subscribe to events without a component of its own per event. Main thread only.
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, ISubmitHandler
{
    /// <summary>The entries; add, remove or reorder freely, also from within a callback (it takes effect on the next event).</summary>
    /// <remarks>Code attaches the entries with their callbacks at run time, so templates do not keep them.</remarks>
    [LiveState]
    public List<Entry> Triggers { get; set; } = [];

    public void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);

    public void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);

    public void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);

    public void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);

    public void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);

    public void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);

    private void Execute(EventTriggerType id, BaseEventData eventData)
    {
        foreach (var entry in Triggers.ToArray())
        {
            if (entry is not null && entry.eventID == id)
            {
                entry.callback.Invoke(eventData);
            }
        }
    }

    /// <summary>One event and what listens to it.</summary>
    public class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;

        public TriggerEvent callback = new();
    }

    /// <summary>The listeners of one entry; each gets the event's data.</summary>
    public class TriggerEvent : UIEvent<BaseEventData>
    {
    }
}
