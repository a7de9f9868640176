namespace Engine.UI;

/// <summary>
/// An on/off switch (check box): a click flips <see cref="IsOn"/>, shows or hides <see cref="Graphic"/> and raises
/// <see cref="OnValueChanged"/>. In a <see cref="ToggleGroup"/> at most one toggle is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>How the check graphic appears.</summary>
    public enum ToggleTransition
    {
        /// <summary>Shown or hidden at once.</summary>
        None,

        /// <summary>Faded in and out.</summary>
        Fade,
    }

    /// <summary>The check mark shown while on.</summary>
    [SerializeField]
    public Graphic? Graphic { get; set; }

    /// <summary>How the check mark appears (fade by default).</summary>
    [SerializeField]
    public ToggleTransition ToggleTransitionMode { get; set; } = ToggleTransition.Fade;

    /// <summary>Listeners run with the new value whenever it changes through <see cref="IsOn"/> or a click.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The group this toggle belongs to, or none.</summary>
    [SerializeField]
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.UnregisterToggle(this);
            group = value;
            group?.RegisterToggle(this);
            if (group is not null && isOn)
            {
                group.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>Whether the toggle is on; setting a new value raises <see cref="OnValueChanged"/>.</summary>
    [SerializeField]
    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <inheritdoc/>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left)
        {
            InternalToggle();
        }
    }

    /// <inheritdoc/>
    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        base.OnEnable();
        PlayEffect(true);
    }

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        if (!value && group is not null && !group.AllowSwitchOff && group.IsOnlyOn(this))
        {
            return;
        }

        isOn = value;
        if (value)
        {
            group?.NotifyToggleOn(this);
        }

        PlayEffect(ToggleTransitionMode == ToggleTransition.None);
        if (notify)
        {
            OnValueChanged.Invoke(isOn);
        }
    }

    private void PlayEffect(bool instant)
    {
        Graphic?.CrossFadeAlpha(isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }
}
