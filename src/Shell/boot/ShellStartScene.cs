using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Builds the start scene: the UI root (a portrait canvas with <see cref="UIRoot"/> and its child
/// "contentRoot") and the root object with <see cref="GameEntry"/>, whose start boots the game.
/// </summary>
public static class ShellStartScene
{
    public const string ROOT_NAME = "GameRoot";
    public const string UI_ROOT_NAME = "UIRoot";
    public const string ANDROID_BRIDGE_NAME = "ZTAndroidBridge";
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>
    /// Scales a root canvas of the shell or the stand-ins so that the whole design area (<see cref="ReferenceResolution"/>)
    /// is on screen at any window size: the smaller of the width and height ratios, the rest of the window is extra
    /// room around it for stretched backgrounds. Every canvas the player sees is scaled here, so they all agree.
    /// </summary>
    public static CanvasScaler AddDesignScaler(SceneObject canvasRoot)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        var scaler = canvasRoot.GetComponent<CanvasScaler>() ?? canvasRoot.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchMode = CanvasScaler.ScreenMatchMode.Expand;
        return scaler;
    }

    /// <summary>Reads the build settings from the install root, applies an endpoint override and builds the scene.</summary>
    public static GameEntry Build(string? cloudConfigUrl = null)
    {
        BuildSettings.Load(Application.InstallRoot);
        SdkSettings.Load(Application.InstallRoot);
        if (!string.IsNullOrEmpty(cloudConfigUrl))
        {
            HotFixManager.cloudConfigUrl = cloudConfigUrl;
        }

        var root = BuildUIRoot();
        var gameRoot = new SceneObject(ROOT_NAME);
        gameRoot.SetActive(false);
        var entry = gameRoot.AddComponent<GameEntry>();
        entry.uiRoot = root;
        gameRoot.SetActive(true);
        return entry;
    }

    /// <summary>
    /// A start scene that only says why the game cannot start: the loading screen with its one-button alert, whose
    /// button quits. Nothing boots, nothing is read from or written to the data folder.
    /// </summary>
    public static void BuildRefusal(string title, string text)
    {
        BuildUIRoot();
        LoadingUI.Create();
        LoadingUI.ShowLoadingComps();
        LoadingUI.SetProgressShown(false);
        LoadingUI.SetStatus(string.Empty);
        LoadingUI.ShowAlertWindow1(title, text, Application.Quit);
    }

    private static UIRoot BuildUIRoot()
    {
        var uiRoot = SceneObject.Create<RectTransform>(UI_ROOT_NAME);
        uiRoot.AddComponent<Canvas>();
        AddDesignScaler(uiRoot);
        var root = uiRoot.AddComponent<UIRoot>();

        var content = SceneObject.Create<RectTransform>(LaunchScreens.CONTENT_ROOT);
        var rect = (RectTransform)content.Transform;
        rect.SetParent(uiRoot.Transform, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;

        // The receiver of messages from the Android side (on the desktop: the player's --android-message).
        var bridge = new SceneObject(ANDROID_BRIDGE_NAME);
        SceneObject.DontDestroyOnLoad(bridge);
        bridge.AddComponent<ZTAndroidBridge>();
        return root;
    }
}
