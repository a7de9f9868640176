/*
 * Shows a modal window whose callbacks are replaced on each showing. LoadingUI sets the texts,
 * then SetAction1 or SetAction2 activates the window, stores the callbacks and places the confirm
 * button. A click goes through Close, which hides the window and runs the stored action.
 */
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>The loading screen's modal alert with one or two buttons.</summary>
public class LoadingAlert : Behaviour
{
    public Text? title;
    public Text? content;
    public Button? ConfirmButton;
    public Button? CancelButton;
    public Text? confirmText;
    public Text? cancelText;
    public Action? confirmAction;
    public Action? cancelAction;

    // Where the template puts the confirm button beside the cancel one; alone it moves to the middle of the pair.
    private float? pairedConfirmX;
    private float middleX;

    /// <summary>Shows the window with only the confirm button.</summary>
    public void SetAction1(Action? confirm)
    {
        // Activation comes before PlaceConfirm so that an Awake still pending can measure the
        // button positions PlaceConfirm relies on.
        SceneObject.SetActive(true);
        confirmAction = confirm;
        ConfirmButton?.SceneObject.SetActive(true);
        CancelButton?.SceneObject.SetActive(false);
        PlaceConfirm(alone: true);
    }

    /// <summary>Shows the window with both buttons.</summary>
    public void SetAction2(Action? confirm, Action? cancel)
    {
        SceneObject.SetActive(true);
        confirmAction = confirm;
        cancelAction = cancel;
        ConfirmButton?.SceneObject.SetActive(true);
        CancelButton?.SceneObject.SetActive(true);
        PlaceConfirm(alone: false);
    }

    internal void SetTexts(string titleText, string contentText)
    {
        if (title is not null)
        {
            title.Value = titleText;
        }

        if (content is not null)
        {
            content.Value = contentText;
        }
    }

    protected override void Awake()
    {
        if (ConfirmButton?.Transform is RectTransform confirm && CancelButton?.Transform is RectTransform cancel)
        {
            // Measured once, before PlaceConfirm first moves the button; with confirm at 150 and
            // cancel at -150, the middle is 0.
            pairedConfirmX = confirm.AnchoredPosition.X;
            middleX = (confirm.AnchoredPosition.X + cancel.AnchoredPosition.X) / 2f;
        }

        // The lambda reads the field at click time, so one listener serves whichever callback was
        // set last.
        ConfirmButton?.OnClick.AddListener(() => Close(confirmAction));
        CancelButton?.OnClick.AddListener(() => Close(cancelAction));
        Engine.UI.DialogKeys.Attach(SceneObject, ConfirmButton, CancelButton);
    }

    private void PlaceConfirm(bool alone)
    {
        // Without both buttons on RectTransforms nothing was measured, and the confirm button
        // stays where it is.
        if (pairedConfirmX is { } paired && ConfirmButton?.Transform is RectTransform confirm)
        {
            confirm.AnchoredPosition = new System.Numerics.Vector2(alone ? middleX : paired, confirm.AnchoredPosition.Y);
        }
    }

    private void Close(Action? action)
    {
        // Hiding comes first so that an action which opens this alert again leaves it visible.
        SceneObject.SetActive(false);
        GameCallback.Invoke(action, "LoadingAlert button");
    }
}
