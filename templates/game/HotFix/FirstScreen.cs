using System.Collections;
using AB;
using Engine;
using Engine.Content;
using Engine.UI;

namespace HotFix_Project;

/// <summary>
/// The game's first screen: brings the bundles up to date against the content server the cloud configuration
/// names, then shows the screen's template from them in place of the loading screen.
/// </summary>
public static class FirstScreen
{
    public const string TEMPLATE = "Res/UI/FirstScreen";
    public const string STATUS_ASSETS = "正在检查资源";
    public const string SHOWN_LOG = "[Game] - first screen";
    public const string MISSING_LOG = "[Game] - the first screen's template is missing: ";

    private static Text? clock;
    private static float seconds;

    public static IEnumerator Open()
    {
        if (HotFixManager.hotFixConfig?.cloudConfig is { } cloudConfig && AssetBundleManager.Instance is { } manager)
        {
            LoadingUI.SetStatus(STATUS_ASSETS);
            var done = false;
            manager.Launch(cloudConfig, () => done = true);
            yield return new WaitUntil(() => done);
        }

        if (ResourcesManager.Load<SceneObject>(TEMPLATE) is not { } template || UIRoot.go is not { } root)
        {
            Log.Error(MISSING_LOG + TEMPLATE);
            yield break;
        }

        var screen = Instantiation.Instantiate(template, root.Transform);
        screen.Name = "FirstScreen";
        clock = screen.Transform.Find("Clock")?.SceneObject.GetComponent<Text>();
        LoadingUI.Unload();
        Log.Info(SHOWN_LOG);
    }

    /// <summary>Counts the seconds on screen: a sign that the game's frames run.</summary>
    public static void Tick(float deltaTime)
    {
        if (clock is null)
        {
            return;
        }

        seconds += deltaTime;
        clock.Value = "已营业 " + ((int)seconds).ToString(System.Globalization.CultureInfo.InvariantCulture) + " 秒";
    }
}
