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

    /// <summary>Shows the window with only the confirm button.</summary>
    public void SetAction1(Action? confirm)
    {
        SceneObject.SetActive(true);
        confirmAction = confirm;
        ConfirmButton?.SceneObject.SetActive(true);
        CancelButton?.SceneObject.SetActive(false);
    }

    /// <summary>Shows the window with both buttons.</summary>
    public void SetAction2(Action? confirm, Action? cancel)
    {
        SceneObject.SetActive(true);
        confirmAction = confirm;
        cancelAction = cancel;
        ConfirmButton?.SceneObject.SetActive(true);
        CancelButton?.SceneObject.SetActive(true);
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
        ConfirmButton?.OnClick.AddListener(() => Close(confirmAction));
        CancelButton?.OnClick.AddListener(() => Close(cancelAction));
    }

    private void Close(Action? action)
    {
        SceneObject.SetActive(false);
        GameCallback.Invoke(action, "LoadingAlert button");
    }
}
