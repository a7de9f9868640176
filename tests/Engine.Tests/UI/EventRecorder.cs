/*
 * Records pointer and drag events as text so that tests can compare whole sequences across several
 * objects. The handlers go through Write, which appends to one static Journal, so entries from
 * different objects keep their true relative order. Being static, the list outlives a test and
 * must be cleared before the next one.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Writes every pointer event it receives as "object:Event" into a shared journal.</summary>
public class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public static List<string> Journal { get; } = [];

    public void OnPointerDown(PointerEventData eventData) => Write("Down");

    public void OnPointerUp(PointerEventData eventData) => Write("Up");

    public void OnPointerClick(PointerEventData eventData) => Write("Click");

    public void OnPointerEnter(PointerEventData eventData) => Write("Enter");

    public void OnPointerExit(PointerEventData eventData) => Write("Exit");

    protected void Write(string what) => Journal.Add(SceneObject.Name + ":" + what);
}

/// <summary>Records drag events as well, and optionally passes each drag on to another object.</summary>
public sealed class DragRecorder : EventRecorder, IBeginDragHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// When null, drags end here. Otherwise begin, drag and end are passed on after this object's
    /// own entry is written, so its name comes first in the journal; the potential-drag event is
    /// not passed on.
    /// </summary>
    public SceneObject? PassTo { get; set; }

    public void OnInitializePotentialDrag(PointerEventData eventData) => Write("InitDrag");

    public void OnBeginDrag(PointerEventData eventData)
    {
        Write("BeginDrag");
        if (PassTo is not null)
        {
            ExecuteEvents.Execute(PassTo, eventData, ExecuteEvents.BeginDragHandler);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        Write("Drag");
        if (PassTo is not null)
        {
            ExecuteEvents.Execute(PassTo, eventData, ExecuteEvents.DragHandler);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Write("EndDrag");
        if (PassTo is not null)
        {
            ExecuteEvents.Execute(PassTo, eventData, ExecuteEvents.EndDragHandler);
        }
    }
}
