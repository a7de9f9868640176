using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// The loading screen: status line, progress bar with two texts, alert window, toast, login button with its
/// consent toggle and policy link, and the age notice button. Its static operations do nothing while no
/// screen is live, so any part of the shell may report status without holding a reference. Main thread only.
/// </summary>
public class LoadingUI : Behaviour
{
    /// <summary>The launch-screen template this screen is made from (a resource path under BuiltinResources).</summary>
    public const string TEMPLATE = "UI/LoadingUI";
    internal const string TOAST_AGREE_FIRST = "请先同意用户协议与隐私政策";

    /// <summary>The live loading screen, or none.</summary>
    public static LoadingUI? Instance
    {
        get => ShellContext.Current.State<LaunchScreenState>().Loading;
        set => ShellContext.Current.State<LaunchScreenState>().Loading = value;
    }

    public Text? text_status;
    public SceneObject? progressGo;
    public Slider? ProgressSlider;
    public Text? progressDesc;
    public Text? progressValue;
    public LoadingAlert? loadingAlert;
    public SceneObject? contentGo;
    public Button? loginBtn;
    public Toggle? toggle;
    public Button? policy;
    public SceneObject? message;
    public Text? messageText;
    public Button? ageAlertButton;
    public SceneObject? ageAlertGo;
    public PrivatePolicyUI? _privatePolicyUI;
    public Action<bool>? CheckAgreement_callback;
    public bool isAgree;

    private string policyUrl = string.Empty;

    /// <summary>Instantiates the loading screen template under the UI root's "contentRoot".</summary>
    internal static LoadingUI? Create() => LaunchScreens.Instantiate(TEMPLATE)?.GetComponent<LoadingUI>();

    public static void SetStatus(string content)
    {
        if (Instance?.text_status is { } text)
        {
            text.Value = content;
        }
    }

    public static void UpdateProgressPercent(float percert)
    {
        if (Instance?.ProgressSlider is { } slider)
        {
            slider.Value = percert;
        }
    }

    public static void UpdateProgressDesc(string desc)
    {
        if (Instance?.progressDesc is { } text)
        {
            text.Value = desc;
        }
    }

    public static void UpdateProgressContent(string value)
    {
        if (Instance?.progressValue is { } text)
        {
            text.Value = value;
        }
    }

    public static void ClearProgress()
    {
        UpdateProgressDesc(string.Empty);
        UpdateProgressContent(string.Empty);
        UpdateProgressPercent(0f);
    }

    /// <summary>Shows the progress group and the status line; hides the panel, the login button, the toggle with its consent line and the toast.</summary>
    public static void ShowLoadingComps()
    {
        if (Instance is not { } ui)
        {
            return;
        }

        ui.progressGo?.SetActive(true);
        ui.text_status?.SceneObject.SetActive(true);
        ui.contentGo?.SetActive(false);
        ui.loginBtn?.SceneObject.SetActive(false);
        ui.toggle?.SceneObject.SetActive(false);
        ui.message?.SetActive(false);
    }

    /// <summary>Shows or hides the progress group (bar and texts).</summary>
    internal static void SetProgressShown(bool shown) => Instance?.progressGo?.SetActive(shown);

    /// <summary>A one-button alert; the cancel button is hidden.</summary>
    public static void ShowAlertWindow1(string title, string content, Action? confirm)
    {
        if (Instance is not { } ui || ui.loadingAlert is not { } alert)
        {
            return;
        }

        alert.SceneObject.SetActive(true);
        ui.contentGo?.SetActive(false);
        alert.SetTexts(title, content);
        alert.SetAction1(confirm);
    }

    /// <summary>A two-button alert; the panel behind it is left as it is.</summary>
    public static void ShowAlertWindow2(string title, string content, Action? confirm, Action? cancel)
    {
        if (Instance?.loadingAlert is not { } alert)
        {
            return;
        }

        alert.SetTexts(title, content);
        alert.SetAction2(confirm, cancel);
    }

    /// <summary>
    /// Destroys the loading screen; every static operation is a no-op afterwards. The launch screens' built-in
    /// templates and pictures that the game does not use itself are released with it (on the next frame).
    /// </summary>
    public static void Unload()
    {
        if (Instance is { } ui)
        {
            SceneObject.Destroy(ui.SceneObject);
            Instance = null;
            Engine.Content.Resources.UnloadUnusedAssets();
        }
    }

    /// <summary>Shows a toast for one second; a later toast replaces the text, each hides at its own time.</summary>
    public static void ShowToast(string text) => Instance?.Toast(text);

    /// <summary>Arms the login flow: shows the consent panel and remembers the game's callback.</summary>
    public void ShowLoginButton(bool isAgree, string url, Action<bool>? CheckAgreement)
    {
        var passedAgree = isAgree;
        _privatePolicyUI?.SetData(url, () =>
        {
            this.isAgree = true;
            if (toggle is not null)
            {
                toggle.IsOn = passedAgree;
            }

            GameCallback.Invoke(CheckAgreement, true, "LoadingUI CheckAgreement");
        });
        this.isAgree = isAgree;
        policyUrl = url;
        policy?.OnClick.RemoveListener(OpenPolicy);
        policy?.OnClick.AddListener(OpenPolicy);
        CheckAgreement_callback = CheckAgreement;
    }

    internal void Toast(string text)
    {
        if (!LaunchToast.Show(message, messageText, text))
        {
            return;
        }

        StartCoroutine(LaunchToast.HideLater(message));
    }

    protected override void Awake()
    {
        Instance = this;
        loginBtn?.OnClick.AddListener(OnLoginClicked);
        ageAlertButton?.OnClick.AddListener(() => ageAlertGo?.SetActive(true));
        if (toggle is not null)
        {
            (toggle.SceneObject.GetComponent<ConsentLine>() ?? toggle.SceneObject.AddComponent<ConsentLine>()).Apply();
        }

        // Under its dialogs, the screen itself answers Enter with the login button while that is shown.
        Engine.UI.DialogKeys.Attach(SceneObject, loginBtn, null);
        contentGo?.SetActive(false);
        loadingAlert?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void OpenPolicy() => Application.OpenURL(policyUrl);

    private void OnLoginClicked()
    {
        if (Instance is not { isAgree: true } ui)
        {
            return;
        }

        if (ui.toggle is { IsOn: false })
        {
            ui.Toast(TOAST_AGREE_FIRST);
            return;
        }

        GameCallback.Invoke(ui.CheckAgreement_callback, true, "LoadingUI CheckAgreement");
    }
}
