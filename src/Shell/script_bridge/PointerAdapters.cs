/*
 * Passes pointer and drag events to the hot-fix instance of the MonoBase on the same object. Each
 * class implements one event interface, supplies the method name and calls the inherited Forward,
 * which looks the method up by name and parameter count, caches it and invokes it. Press, release
 * and drag events hand over the screen position; enter and exit hand over nothing.
 */
using Engine.UI;

// One adapter per event kind; each needs a MonoBase on the same object.

public class IPointerDownHandlerAdapter : PointerAdapterBase, IPointerDownHandler
{
    protected override string MethodName => "OnPointerDown";

    public void OnPointerDown(PointerEventData eventData) => Forward(eventData);
}

public class IPointerUpHandlerAdapter : PointerAdapterBase, IPointerUpHandler
{
    protected override string MethodName => "OnPointerUp";

    public void OnPointerUp(PointerEventData eventData) => Forward(eventData);
}

public class IPointerEnterHandlerAdapter : PointerAdapterBase, IPointerEnterHandler
{
    protected override string MethodName => "OnPointerEnter";

    /// <summary>
    /// Makes Forward look for an OnPointerEnter without parameters; if the class only has one
    /// taking a position, the event ends in a logged error.
    /// </summary>
    protected override bool PassesPosition => false;

    public void OnPointerEnter(PointerEventData eventData) => Forward(eventData);
}

public class IPointerExitHandlerAdapter : PointerAdapterBase, IPointerExitHandler
{
    protected override string MethodName => "OnPointerExit";

    protected override bool PassesPosition => false;

    public void OnPointerExit(PointerEventData eventData) => Forward(eventData);
}

public class IBeginDragHandlerAdapter : PointerAdapterBase, IBeginDragHandler
{
    protected override string MethodName => "OnBeginDrag";

    public void OnBeginDrag(PointerEventData eventData) => Forward(eventData);
}

public class IDragHandlerAdapter : PointerAdapterBase, IDragHandler
{
    protected override string MethodName => "OnDrag";

    public void OnDrag(PointerEventData eventData) => Forward(eventData);
}

public class IEndDragHandlerAdapter : PointerAdapterBase, IEndDragHandler
{
    protected override string MethodName => "OnEndDrag";

    public void OnEndDrag(PointerEventData eventData) => Forward(eventData);
}
