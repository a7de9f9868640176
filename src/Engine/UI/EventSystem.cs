using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the mouse (and touches where the input backend reports them) into pointer events on UI elements and keeps
/// the selected object. One event system is current at a time; the first canvas enabled without one creates it.
/// Events are processed once per frame at the start of the frame, after input and before behaviour updates, on the
/// main thread.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>Seconds within which a second click on the same object counts as a repeated click.</summary>
    public const float MultiClickTime = 0.3f;

    private static readonly int[] MouseButtons = [0, 1, 2];
    private readonly Dictionary<int, PointerEventData> pointers = [];
    private readonly List<RaycastResult> raycastResults = [];
    private readonly Dictionary<PointerEventData, SceneObject?> lastPress = [];
    private BaseEventData? baseEventData;
    private SceneObject? selected;
    private bool selecting;

    static EventSystem()
    {
        FrameHooks.Add(FramePhase.Early, () => Current?.Process(), 100);
    }

    /// <summary>The event system that processes input, or none.</summary>
    public static EventSystem? Current
    {
        get => State.Current;
        set => State.Current = value;
    }

    /// <summary>Distance in pixels the pointer must move after a press before a drag begins (default 10).</summary>
    [SerializeField]
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether pointer input is processed; off, no pointer events are sent.</summary>
    [SerializeField]
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>The selected object (the focused input field or the last pressed control), or none.</summary>
    public SceneObject? CurrentSelected => selected is not null && SceneObject.IsAlive(selected) ? selected : null;

    /// <summary>Whether <see cref="SetSelected"/> is running (a handler must not select again then).</summary>
    public bool AlreadySelecting => selecting;

    /// <summary>Creates the current event system on a scene object of its own if there is none; returns it.</summary>
    public static EventSystem EnsureExists()
    {
        if (Current is not null && !Current.IsDestroyed)
        {
            return Current;
        }

        var go = new SceneObject("EventSystem");
        var system = go.AddComponent<EventSystem>();
        Current = system;
        return system;
    }

    /// <summary>
    /// Selects an object (none clears the selection): the old one gets a deselect, the new one a select. Ignored
    /// while a selection change is already running.
    /// </summary>
    public void SetSelected(SceneObject? target)
    {
        if (selecting)
        {
            return;
        }

        if (ReferenceEquals(target, CurrentSelected))
        {
            return;
        }

        selecting = true;
        try
        {
            // An event data of its own: a selection changed from inside another handler must not reset that one's.
            var data = new BaseEventData(this);
            ExecuteEvents.Execute(CurrentSelected, data, ExecuteEvents.DeselectHandler);
            selected = target;
            ExecuteEvents.Execute(target, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>Whether the mouse (or the given pointer) is over a UI element that is a raycast target.</summary>
    public bool IsPointerOverObject(int pointerId = -1) =>
        pointers.TryGetValue(pointerId, out var data) && data.PointerEnter is not null;

    /// <summary>Fills <paramref name="results"/> with every raycast target under the point, front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        UISystem.Raycast(eventData.Position, results);
    }

    /// <summary>Processes this frame's pointer and keyboard input. Called by the frame loop; tests may call it too.</summary>
    public void Process()
    {
        if (!Enabled || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        UISystem.EnsureLayout();
        SendUpdateSelected();
        if (SendNavigationEvents)
        {
            ProcessMouse();
            ProcessTouches();
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Current ??= this;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useThreshold) =>
        !useThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    /// <summary>
    /// Lets go of destroyed objects the pointers still remember (pressed, dragged, under the pointer, the last
    /// raycast, the selection): until the pointer next moves they would keep a whole destroyed screen reachable.
    /// </summary>
    internal void ForgetDestroyedObjects()
    {
        static SceneObject? Alive(SceneObject? obj) => SceneObject.IsAlive(obj) ? obj : null;
        static RaycastResult AliveHit(RaycastResult hit) => SceneObject.IsAlive(hit.Target) ? hit : default;

        raycastResults.Clear();
        foreach (var data in pointers.Values)
        {
            data.PointerPress = Alive(data.PointerPress);
            data.RawPointerPress = Alive(data.RawPointerPress);
            data.PointerDrag = Alive(data.PointerDrag);
            data.PointerEnter = Alive(data.PointerEnter);
            data.PointerCurrentRaycast = AliveHit(data.PointerCurrentRaycast);
            data.PointerPressRaycast = AliveHit(data.PointerPressRaycast);
            data.Hovered.RemoveAll(static obj => !SceneObject.IsAlive(obj));
        }

        foreach (var (data, press) in lastPress.ToList())
        {
            lastPress[data] = Alive(press);
        }

        selected = Alive(selected);
    }

    private static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (Transform? ta = a.Transform; ta is not null; ta = ta.Parent)
        {
            for (Transform? tb = b.Transform; tb is not null; tb = tb.Parent)
            {
                if (ReferenceEquals(ta, tb))
                {
                    return ta.SceneObject;
                }
            }
        }

        return null;
    }

    private BaseEventData GetBaseEventData()
    {
        baseEventData ??= new BaseEventData(this);
        baseEventData.Reset();
        return baseEventData;
    }

    private PointerEventData GetPointer(int id, out bool created)
    {
        created = !pointers.TryGetValue(id, out var data);
        if (data is null)
        {
            data = new PointerEventData(this) { PointerId = id };
            pointers[id] = data;
        }

        data.Reset();
        return data;
    }

    private void SendUpdateSelected()
    {
        var target = CurrentSelected;
        var used = false;
        if (target is not null)
        {
            var data = GetBaseEventData();
            ExecuteEvents.Execute(target, data, ExecuteEvents.UpdateSelectedHandler);
            used = data.Used;

            // A control left selected under a dialog that holds the keys does not take Enter from it.
            if (!used && Input.GetKeyDown(KeyCode.Enter) && DialogKeys.Holds(target))
            {
                ExecuteEvents.Execute(target, GetBaseEventData(), ExecuteEvents.SubmitHandler);
            }
        }

        KeyboardFocus.Process(used);
    }

    private void ProcessMouse()
    {
        var position = UIInput.MousePosition;
        var hit = default(RaycastResult);
        var raycastDone = false;
        foreach (var button in MouseButtons)
        {
            var data = GetPointer(-1 - button, out var created);
            data.Button = (PointerEventData.InputButton)button;
            data.Delta = created ? Vector2.Zero : position - data.Position;
            data.Position = position;
            data.ScrollDelta = button == 0 ? UIInput.MouseScrollDelta : Vector2.Zero;
            if (!raycastDone)
            {
                hit = RaycastTop(position);
                raycastDone = true;
            }

            data.PointerCurrentRaycast = hit;
            ProcessPress(data, Input.GetMouseButtonDown(button), Input.GetMouseButtonUp(button), false);
            if (button == 0)
            {
                if (UIInput.MousePresent)
                {
                    HandlePointerExitAndEnter(data, hit.Target);
                }

                if (data.ScrollDelta != Vector2.Zero)
                {
                    ExecuteEvents.ExecuteHierarchy(hit.Target, data, ExecuteEvents.ScrollHandler);
                }
            }

            ProcessDrag(data);
        }
    }

    private void ProcessTouches()
    {
        foreach (var touch in UIInput.Touches())
        {
            var data = GetPointer(touch.Id, out var created);
            data.Button = PointerEventData.InputButton.Left;
            data.Delta = created || touch.Began ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            data.ScrollDelta = Vector2.Zero;
            var hit = RaycastTop(touch.Position);
            data.PointerCurrentRaycast = hit;
            ProcessPress(data, touch.Began, touch.Ended, true);
            if (!touch.Ended)
            {
                HandlePointerExitAndEnter(data, hit.Target);
                ProcessDrag(data);
            }
            else
            {
                pointers.Remove(touch.Id);
            }
        }
    }

    private RaycastResult RaycastTop(Vector2 position)
    {
        raycastResults.Clear();
        UISystem.Raycast(position, raycastResults, firstOnly: true);
        return raycastResults.Count > 0 ? raycastResults[0] : default;
    }

    private void DeselectIfSelectionChanged(SceneObject? currentOver)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOver);
        if (!ReferenceEquals(selectHandler, CurrentSelected))
        {
            SetSelected(null);
        }
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released, bool isTouch)
    {
        var currentOver = data.PointerCurrentRaycast.Target;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            DeselectIfSelectionChanged(currentOver);
            // Enter before down, also when the pointer arrives and presses in the same frame.
            if (!ReferenceEquals(data.PointerEnter, currentOver))
            {
                HandlePointerExitAndEnter(data, currentOver);
            }

            var newPressed = ExecuteEvents.ExecuteHierarchy(currentOver, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
            var now = Time.RealtimeSinceStart;
            lastPress.TryGetValue(data, out var previous);
            if (newPressed is not null && ReferenceEquals(newPressed, previous) && now - data.ClickTime < MultiClickTime)
            {
                data.ClickCount++;
            }
            else
            {
                data.ClickCount = 1;
            }

            data.ClickTime = now;
            data.PointerPress = newPressed;
            lastPress[data] = newPressed;
            data.RawPointerPress = currentOver;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOver);
            if (data.PointerDrag is not null)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
            }
        }

        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOver);
            if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            }

            if (data.PointerDrag is not null && data.Dragging)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            }

            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.Dragging = false;
            data.PointerDrag = null;
            if (isTouch)
            {
                HandlePointerExitAndEnter(data, null);
            }
            else if (!ReferenceEquals(currentOver, data.PointerEnter))
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, currentOver);
            }
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPointerMoving || data.PointerDrag is null)
        {
            return;
        }

        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, PixelDragThreshold, data.UseDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;

            // A press that turned into a drag is no longer a click, even on an object that handles both.
            data.EligibleForClick = false;
        }

        if (data.Dragging)
        {
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }

            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
        }
    }

    private void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnter)
    {
        if (newEnter is null || data.PointerEnter is null)
        {
            // Innermost first, as entered objects are left.
            for (Transform? t = data.PointerEnter?.Transform; t is not null; t = t.Parent)
            {
                if (data.Hovered.Remove(t.SceneObject))
                {
                    ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                }
            }

            foreach (var hovered in data.Hovered.ToArray())
            {
                ExecuteEvents.Execute(hovered, data, ExecuteEvents.PointerExitHandler);
            }

            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(data.PointerEnter, newEnter))
        {
            return;
        }

        var commonRoot = FindCommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (Transform? t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (commonRoot is not null && ReferenceEquals(commonRoot.Transform, t))
                {
                    break;
                }

                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }

        data.PointerEnter = newEnter;
        for (Transform? t = newEnter.Transform; t is not null && !ReferenceEquals(t.SceneObject, commonRoot); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    private static Processing State => EngineContext.Current.State<Processing>();

    /// <summary>A host's event system.</summary>
    private sealed class Processing
    {
        public EventSystem? Current;
    }
}
