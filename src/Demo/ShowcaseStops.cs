using Engine;

namespace Demo;

/// <summary>Where each screenshot run (--showcase) leaves the walkthrough and what it does there to hold its screen.</summary>
internal static class ShowcaseStops
{
    /// <summary>A showcase: its name, the point of the walk it stops at, and the steps that follow there.</summary>
    internal sealed record Stop(string Name, WalkPoint At, Action<ScriptedPlay> Hold);

    /// <summary>Every showcase, in the order --showcase lists them.</summary>
    public static readonly Stop[] All =
    [
        new("perf", WalkPoint.IdleShop, MeasureShop),
        new("shop", WalkPoint.IdleShop, play => play.AddHold(150)),
        new("carousel", WalkPoint.ScriptStore, play => play.AddHold(30)),
        new("burst", WalkPoint.ScratchCardClosed, FireBurst),
        new("scratch", WalkPoint.ScratchCardOpen, HalfRub),
        new("ad", WalkPoint.ScratchCardClosed, DoubleWithAnAd),
        new("update", WalkPoint.SizeQuestionAnswered, CatchTheDownload),
        new("question", WalkPoint.StartUp, AskTheSizeQuestion),
    ];

    public static Stop? Find(string name) => Array.Find(All, stop => stop.Name == name);

    /// <summary>The idle shop under the shop benchmark's probe (<see cref="ScriptedPlay.ShopProbe"/>); held like the shop without one.</summary>
    private static void MeasureShop(ScriptedPlay play)
    {
        if (ScriptedPlay.ShopProbe?.Invoke() is { } probe)
        {
            play.Add("measure the shop", probe);
            return;
        }

        Log.Warning("Demo: no shop probe is attached, so the perf showcase measures nothing (the shop benchmark attaches one: dotnet run -c Release --project bench/Benchmarks -- shop)");
        play.AddHold(150);
    }

    /// <summary>Money, diamonds and strength flying from the first room to their counters.</summary>
    private static void FireBurst(ScriptedPlay play)
    {
        play.Add("fire a burst", () =>
        {
            if (SceneQuery.FindUnder("ShopScreen", "Rooms/Room1/Action") is not { } from || SceneQuery.FindUnder("ShopScreen", "Counters/Money/Icon") is not { } money
                || SceneQuery.FindUnder("ShopScreen", "Counters/Diamonds/Icon") is not { } diamonds || SceneQuery.FindUnder("ShopScreen", "Counters/Strength/Icon") is not { } strength)
            {
                return false;
            }

            FlyingMoney.Fly(from.Position, money.Position, 12);
            FlyingDiamond.Fly(from.Position, diamonds.Position, 8);
            FlyingStrength.Fly(from.Position, strength.Position, 6);
            return true;
        });
        play.AddHold(24);
    }

    /// <summary>The foil rubbed for a few strokes only, so the picture shows it half off.</summary>
    private static void HalfRub(ScriptedPlay play)
    {
        var rub = new FoilRub(14);
        play.Add("scratch the card", rub.Next);
        play.AddHold(2);
    }

    /// <summary>A second run of the first room, its earnings doubled by the rewarded video, held while the video plays.</summary>
    private static void DoubleWithAnAd(ScriptedPlay play)
    {
        play.Add("open the first room again", () => PlayerInput.ClickNamed("ShopScreen", "Rooms/Room1/Action"));
        play.Add("start the first script again", () => PlayerInput.ClickNamed("ScriptPicker", "Window/Rowwuyin/Start"));
        play.Add("wait for the second run", () => SceneQuery.CaptionOf("ShopScreen", "Rooms/Room1/Action") == "收取");
        play.Add("watch the ad for double", () => PlayerInput.ClickNamed("ShopScreen", "Rooms/Room1/Double"));
        play.Add("see the video", () => SceneQuery.FindUnder("SdkStandInCanvas", string.Empty) is { } canvas && canvas.ChildCount > 0);
        play.AddHold(90);
    }

    /// <summary>The loading screen half way through the first download; no pauses, or the moment passes.</summary>
    private static void CatchTheDownload(ScriptedPlay play)
    {
        play.NoPauses = true;
        var drawn = 0;
        play.Add("catch the download under way", () => DownloadHalfWay() && ++drawn >= 2);
    }

    private static void AskTheSizeQuestion(ScriptedPlay play)
    {
        play.Add("see the size question", GameScreens.QuestionShown);
        // Long enough for the real-name toast (one second) to clear the buttons.
        play.AddHold(90);
    }

    /// <summary>
    /// The download with some files landed and some still coming (a bar between a fifth and four fifths full); with
    /// an unthrottled content server that moment may never be drawn, so any drawn progress line counts then.
    /// </summary>
    private static bool DownloadHalfWay()
    {
        if (!GameScreens.DownloadUnderWay() || LoadingUI.Instance?.ProgressSlider is not { } bar)
        {
            return false;
        }

        return !ScriptedPlay.ContentThrottled || (bar.Value > 0.2f && bar.Value < 0.8f);
    }
}
