namespace Engine.UI;

/// <summary>
/// Sends events to the handler components of scene objects. Only enabled behaviours on active objects receive them.
/// An exception in a handler is logged and the remaining handlers still run. Main thread only.
/// </summary>
public static class ExecuteEvents
{
    // A buffer reused on the thread that runs a host's frames; hosts on other threads have their own.
    [ThreadStatic]
    private static List<Component>? scratch;

    private static List<Component> Scratch => scratch ??= [];

    /// <summary>Calls a handler interface method with the event data.</summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>Pointer down.</summary>
    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } = (h, d) => h.OnPointerDown(ToPointer(d));

    /// <summary>Pointer up.</summary>
    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } = (h, d) => h.OnPointerUp(ToPointer(d));

    /// <summary>Pointer click.</summary>
    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } = (h, d) => h.OnPointerClick(ToPointer(d));

    /// <summary>Pointer enter.</summary>
    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } = (h, d) => h.OnPointerEnter(ToPointer(d));

    /// <summary>Pointer exit.</summary>
    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } = (h, d) => h.OnPointerExit(ToPointer(d));

    /// <summary>Potential drag.</summary>
    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag { get; } =
        (h, d) => h.OnInitializePotentialDrag(ToPointer(d));

    /// <summary>Begin drag.</summary>
    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } = (h, d) => h.OnBeginDrag(ToPointer(d));

    /// <summary>Drag.</summary>
    public static EventFunction<IDragHandler> DragHandler { get; } = (h, d) => h.OnDrag(ToPointer(d));

    /// <summary>End drag.</summary>
    public static EventFunction<IEndDragHandler> EndDragHandler { get; } = (h, d) => h.OnEndDrag(ToPointer(d));

    /// <summary>Scroll wheel.</summary>
    public static EventFunction<IScrollHandler> ScrollHandler { get; } = (h, d) => h.OnScroll(ToPointer(d));

    /// <summary>Select.</summary>
    public static EventFunction<ISelectHandler> SelectHandler { get; } = (h, d) => h.OnSelect(d);

    /// <summary>Deselect.</summary>
    public static EventFunction<IDeselectHandler> DeselectHandler { get; } = (h, d) => h.OnDeselect(d);

    /// <summary>Per-frame update of the selected object.</summary>
    public static EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler { get; } = (h, d) => h.OnUpdateSelected(d);

    /// <summary>Submit.</summary>
    public static EventFunction<ISubmitHandler> SubmitHandler { get; } = (h, d) => h.OnSubmit(d);

    /// <summary>
    /// Sends the event to every handler of type <typeparamref name="T"/> on <paramref name="target"/> (not its parents).
    /// Returns whether at least one handler received it. A destroyed or absent target receives nothing.
    /// </summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        if (target is null || !SceneObject.IsAlive(target))
        {
            return false;
        }

        var handlers = GetHandlers<T>(target);
        foreach (var handler in handlers)
        {
            try
            {
                functor(handler, eventData);
            }
            catch (Exception exception)
            {
                Scripting.GameCallback.Report(exception, "ExecuteEvents." + typeof(T).Name);
            }
        }

        return handlers.Count > 0;
    }

    /// <summary>
    /// Sends the event to the nearest object, from <paramref name="root"/> upwards, that handles it; returns that
    /// object or none.
    /// </summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is not null)
        {
            Execute(handler, eventData, functor);
        }

        return handler;
    }

    /// <summary>The nearest object, from <paramref name="root"/> upwards, with an active handler of type T, or none.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root)
        where T : class, IEventSystemHandler
    {
        if (root is null || !SceneObject.IsAlive(root))
        {
            return null;
        }

        for (Transform? t = root.Transform; t is not null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>Whether the object itself has an active handler of type T.</summary>
    public static bool CanHandleEvent<T>(SceneObject? target)
        where T : class, IEventSystemHandler
    {
        if (target is null || !SceneObject.IsAlive(target) || !target.ActiveInHierarchy)
        {
            return false;
        }

        foreach (var component in target.GetComponents<Component>())
        {
            if (component is T && ShouldSend(component))
            {
                return true;
            }
        }

        return false;
    }

    private static List<T> GetHandlers<T>(SceneObject target)
        where T : class
    {
        var result = new List<T>();
        if (!target.ActiveInHierarchy)
        {
            return result;
        }

        Scratch.Clear();
        Scratch.AddRange(target.GetComponents<Component>());
        foreach (var component in Scratch)
        {
            if (component is T handler && ShouldSend(component))
            {
                result.Add(handler);
            }
        }

        Scratch.Clear();
        return result;
    }

    private static bool ShouldSend(Component component) =>
        !component.IsDestroyed && (component is not Behaviour behaviour || behaviour.Enabled);

    private static PointerEventData ToPointer(BaseEventData data) =>
        data as PointerEventData ?? throw new ArgumentException("Pointer events need pointer event data.", nameof(data));
}
