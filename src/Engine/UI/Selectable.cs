using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Base of the controls the player can use: tracks hover, press and selection and shows the state by tinting
/// <see cref="TargetGraphic"/> with <see cref="Colors"/>. A control is usable only when <see cref="Interactable"/>
/// and every canvas group above allows interaction. Main thread only.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private ColorBlock colors = ColorBlock.DefaultColorBlock;
    private bool interactable = true;
    private SelectionState? shownState;

    /// <summary>How a state is shown.</summary>
    public enum TransitionKind
    {
        /// <summary>Nothing changes.</summary>
        None,

        /// <summary>The target graphic is tinted with the state's colour.</summary>
        ColorTint,
    }

    /// <summary>The visible state of a selectable.</summary>
    public enum SelectionState
    {
        /// <summary>Idle.</summary>
        Normal,

        /// <summary>Pointer over it.</summary>
        Highlighted,

        /// <summary>Pressed.</summary>
        Pressed,

        /// <summary>Selected by the event system.</summary>
        Selected,

        /// <summary>Not interactable.</summary>
        Disabled,
    }

    /// <summary>How states are shown (colour tint by default).</summary>
    [SerializeField]
    public TransitionKind Transition { get; set; } = TransitionKind.ColorTint;

    /// <summary>The state colours.</summary>
    [SerializeField]
    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            ShowState(true);
        }
    }

    /// <summary>The graphic tinted by the transition; the first graphic on the object when not set.</summary>
    [SerializeField]
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Whether the control can be used.</summary>
    [SerializeField]
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value)
            {
                return;
            }

            interactable = value;
            if (!value && EventSystem.Current?.CurrentSelected == SceneObject)
            {
                EventSystem.Current.SetSelected(null);
            }

            ShowState(false);
        }
    }

    /// <summary>The target graphic as an image, or none.</summary>
    public Image? Image => TargetGraphic as Image;

    /// <summary>The state now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (IsPointerDown)
            {
                return SelectionState.Pressed;
            }

            if (HasSelection)
            {
                return SelectionState.Selected;
            }

            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Whether the pointer is over the control.</summary>
    protected bool IsPointerInside { get; private set; }

    /// <summary>Whether the left pointer is held on the control.</summary>
    protected bool IsPointerDown { get; private set; }

    /// <summary>Whether the event system has the control selected.</summary>
    protected bool HasSelection { get; private set; }

    /// <summary>Whether the control and every canvas group above it allow interaction.</summary>
    public virtual bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>Makes this control the event system's selected object.</summary>
    public virtual void Select()
    {
        var system = EventSystem.Current;
        if (system is null || system.AlreadySelecting)
        {
            return;
        }

        system.SetSelected(SceneObject);
    }

    /// <inheritdoc/>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left)
        {
            return;
        }

        if (IsInteractable())
        {
            Select();
        }

        IsPointerDown = true;
        ShowState(false);
    }

    /// <inheritdoc/>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left)
        {
            return;
        }

        IsPointerDown = false;
        ShowState(false);
    }

    /// <inheritdoc/>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ShowState(false);
    }

    /// <inheritdoc/>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ShowState(false);
    }

    /// <inheritdoc/>
    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        ShowState(false);
    }

    /// <inheritdoc/>
    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        ShowState(false);
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        shownState = null;
        ShowState(true);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        HasSelection = false;
        shownState = null;
        if (Transition == TransitionKind.ColorTint)
        {
            TargetGraphic?.CrossFadeColor(Color.White, 0f, true, true);
        }
    }

    /// <summary>Catches state changes that come from outside (a canvas group's interactable switch).</summary>
    protected override void Update() => ShowState(false);

    /// <summary>Shows the current state if it differs from the one shown (or always when <paramref name="instant"/>).</summary>
    protected void ShowState(bool instant)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var state = CurrentSelectionState;
        if (!instant && shownState == state)
        {
            return;
        }

        shownState = state;
        DoStateTransition(state, instant);
    }

    /// <summary>Applies the look of a state.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != TransitionKind.ColorTint || TargetGraphic is null)
        {
            return;
        }

        TargetGraphic.CrossFadeColor(colors.ColorFor(state), instant ? 0f : colors.FadeDuration, true, true);
    }
}
