using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A small scene that shows the ad stand-in at work: a shop screen behind, and a rewarded video that starts as
/// soon as one is loaded. For a player option (e.g. "--sdk-demo") and screenshots. Main thread.
/// </summary>
public static class SdkDemo
{
    internal const string RewardPlacement = "demo_reward";
    internal const string NativePlacement = "demo_native";

    /// <summary>Builds the demo scene; the rewarded video shows within the first second.</summary>
    public static void Build()
    {
        var settings = SdkSettings.Current;
        settings.adInitSeconds = 0.1f;
        settings.adLoadSeconds = 0.2f;
        BuildShopBackdrop();
        var driver = new SceneObject("SdkDemo");
        driver.AddComponent<SdkDemoDriver>();
        AdsPlugin.Instance.InitSdk("demo-app", "demo-key", true, [RewardPlacement], NativePlacement);
    }

    private static void BuildShopBackdrop()
    {
        var root = SceneObject.Create<RectTransform>("DemoCanvas");
        root.AddComponent<Canvas>();
        ShellStartScene.AddDesignScaler(root);
        var background = StandInUi.Fill(root.Transform, "Background", StandInUi.Rgb(0x5B3A29));
        var header = StandInUi.Panel(background, "Header", StandInUi.Rgb(0x3A2418), new Vector2(0f, 0.9f), Vector2.One);
        StandInUi.Label(header, "Title", "剧本杀馆长 · 我的店铺", 56, StandInUi.Rgb(0xFFE2A8));
        for (var i = 0; i < 4; i++)
        {
            var top = 0.86f - (i * 0.2f);
            var room = StandInUi.Panel(background, "Room" + i, StandInUi.Rgb(0x8A5A3C), new Vector2(0.06f, top - 0.17f), new Vector2(0.94f, top));
            StandInUi.Label(room, "Text", "包间 " + (i + 1) + " · 营业中", 44, Color.White);
        }
    }
}

/// <summary>Shows the demo's rewarded video once one is loaded.</summary>
internal sealed class SdkDemoDriver : Behaviour
{
    protected override void Start() => StartCoroutine(ShowWhenReady());

    private static IEnumerator ShowWhenReady()
    {
        while (!AdsPlugin.Instance.IsRewardAdLoaded())
        {
            yield return null;
        }

        AdsPlugin.Instance.ShowRewardedAd();
    }
}
