namespace Engine.UI;

/// <summary>
/// Desktop keys for a dialog or form: Enter presses <see cref="DefaultButton"/> (also right after Enter ends editing
/// of a single-line field; not while a multi-line field is being edited) and Escape presses
/// <see cref="CloseButton"/>. Only the dialog opened last among those open answers, so a dialog over another takes the
/// keys; a button that is inactive or not interactable is not pressed, and a button that has focus takes Enter
/// itself. Main thread only.
/// </summary>
public sealed class DialogKeys : Behaviour
{
    private static readonly List<DialogKeys> Open = [];

    static DialogKeys() => EngineReset.Register(Open.Clear);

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

    protected override void OnEnable() => Open.Add(this);

    protected override void OnDisable() => Open.Remove(this);

    protected override void Update()
    {
        if (Open.Count == 0 || !ReferenceEquals(Open[^1], this))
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

    /// <summary>A selected button takes Enter itself (the event system submits it).</summary>
    private static bool ButtonHasFocus() =>
        EventSystem.Current?.CurrentSelected?.GetComponent<Button>() is { IsActiveAndEnabled: true };

    private static bool EditingMultiLine() =>
        EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true, LineType: InputField.LineKind.MultiLineNewline };

    private static void Press(Button? button)
    {
        if (button is not null && SceneObject.IsAlive(button) && button.IsActiveAndEnabled && button.IsInteractable())
        {
            ExecuteEvents.Execute(button.SceneObject, new BaseEventData(EventSystem.Current), ExecuteEvents.SubmitHandler);
        }
    }
}
