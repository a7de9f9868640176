namespace Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when clicked with the left button (or submitted with Enter).</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Listeners run on each click while the button is active and interactable.</summary>
    public UIEvent OnClick { get; } = new();

    /// <inheritdoc/>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left)
        {
            Press();
        }
    }

    /// <inheritdoc/>
    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        OnClick.Invoke();
    }
}
