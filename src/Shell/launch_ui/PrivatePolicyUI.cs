using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>The consent panel for the user agreement and the privacy policy.</summary>
public class PrivatePolicyUI : Behaviour
{
    public Button? userBtn;
    public Button? privateBtn;
    public Button? agreeBtn;
    public Button? refuseBtn;
    public string url = string.Empty;
    public Action? callback;

    /// <summary>Shows the panel with the page both document buttons open and the action run on agreement.</summary>
    public void SetData(string url, Action? callback)
    {
        this.url = url;
        this.callback = callback;
        SceneObject.SetActive(true);
    }

    protected override void Awake()
    {
        userBtn?.OnClick.AddListener(OpenDocument);
        privateBtn?.OnClick.AddListener(OpenDocument);
        agreeBtn?.OnClick.AddListener(() =>
        {
            GameCallback.Invoke(callback, "PrivatePolicyUI callback");
            SceneObject.SetActive(false);
        });
        refuseBtn?.OnClick.AddListener(Application.Quit);

        // Enter agrees; Escape is the refusal, which the game may turn into a question first.
        Engine.UI.DialogKeys.Attach(SceneObject, agreeBtn, refuseBtn);
    }

    private void OpenDocument() => Application.OpenURL(url);
}
