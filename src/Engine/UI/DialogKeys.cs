namespace Engine.UI;

/// <summary>
/// Desktop keys for a dialog or form: Enter presses <see cref="DefaultButton"/> (also right after Enter ends editing
/// of a single-line field; not while a multi-line field is being edited) and Escape presses
/// <see cref="CloseButton"/>. Only the dialog opened last among those open answers, so a dialog over another takes the
/// keys; a button that is inactive or not interactable is not pressed, and a button that has focus takes Enter
/// itself. Main thread only.
/// </summary>
/// <remarks>
/// The dialog holds the keys alone: a control left selected under it (the button that opened it) is deselected when it
/// opens and takes neither Enter nor Tab, which walks the dialog's own controls (<see cref="KeyboardFocus"/>).
/// </remarks>
public sealed class DialogKeys : Behaviour
{
    private int openedInFrame = -1;

    /// <summary>Pressed by Enter: the form's submit or the dialog's confirm button.</summary>
    [SerializeField]
    public Button? DefaultButton { get; set; }

    /// <summary>Pressed by Escape: the dialog's close (or cancel) button.</summary>
    [SerializeField]
    public Button? CloseButton { get; set; }

    /// <summary>Puts the keys on <paramref name="dialog"/> (or updates the ones there) and gives them.</summary>
    public static DialogKeys Attach(SceneObject dialog, Button? defaultButton, Button? closeButton)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        var keys = dialog.GetComponent<DialogKeys>() ?? dialog.AddComponent<DialogKeys>();
        keys.DefaultButton = defaultButton;
        keys.CloseButton = closeButton;
        return keys;
    }

    /// <summary>The dialog that answers the keys now, or none.</summary>
    public static DialogKeys? Top => State.Open.Count > 0 ? State.Open[^1] : null;

    /// <summary>Whether <paramref name="target"/> may take keys: no dialog holds them, or it lies inside the one that does.</summary>
    public static bool Holds(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Top is not { } top || target.Transform.IsChildOf(top.Transform);
    }

    protected override void OnEnable()
    {
        State.Open.Add(this);

        // The key that opened the dialog (Enter on the button below) is not an answer to it.
        openedInFrame = Time.FrameCount;
        if (EventSystem.Current is { CurrentSelected: { } selected } system && !Holds(selected))
        {
            system.SetSelected(null);
        }
    }

    protected override void OnDisable() => State.Open.Remove(this);

    protected override void Update()
    {
        if (State.Open.Count == 0 || !ReferenceEquals(State.Open[^1], this) || openedInFrame == Time.FrameCount)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Press(CloseButton);
        }
        else if (Input.GetKeyDown(KeyCode.Enter) && !EditingMultiLine() && !ButtonHasFocus())
        {
            Press(DefaultButton);
        }
    }

    /// <summary>A selected control of this dialog takes Enter itself (the event system submits it).</summary>
    private bool ButtonHasFocus() =>
        EventSystem.Current?.CurrentSelected is { } selected && selected.Transform.IsChildOf(Transform)
        && selected.GetComponent<Selectable>() is { IsActiveAndEnabled: true } and not InputField;

    private static bool EditingMultiLine() =>
        EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true, LineType: InputField.LineKind.MultiLineNewline };

    private static void Press(Button? button)
    {
        if (button is not null && SceneObject.IsAlive(button) && button.IsActiveAndEnabled && button.IsInteractable())
        {
            ExecuteEvents.Execute(button.SceneObject, new BaseEventData(EventSystem.Current), ExecuteEvents.SubmitHandler);
        }
    }

    private static Dialogs State => EngineContext.Current.State<Dialogs>();

    /// <summary>A host's open dialogs, the top one last.</summary>
    private sealed class Dialogs
    {
        public readonly List<DialogKeys> Open = [];
    }
}
