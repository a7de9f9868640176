using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace HotFix_Project;

/// <summary>
/// The shop's native ad: the slot's screen rectangle goes to <c>AdsPlugin.SetAdViewPosAndHw</c> (pixels from the
/// top left), an ad is requested and drawn once it has had time to load; a slot that gets no ad keeps its hint.
/// </summary>
internal static class NativeAdSlot
{
    public const float FIRST_SHOW_SECONDS = 1.5f;
    public const int SHOW_TRIES = 3;
    public const string SLOT_LOG = "[Game] - native ad slot at ";

    private static Coroutine? showing;
    private static RectTransform? shownIn;

    public static void Start(RectTransform slot)
    {
        // The ad is drawn at a pixel rectangle: when the window changes size the slot moves, so the ad is placed again.
        shownIn = slot;
        Screen.Resized -= OnResized;
        Screen.Resized += OnResized;
        if (CoroutineMgr.Instance is { } runner)
        {
            if (showing is not null)
            {
                runner.StopCoroutine(showing);
            }

            showing = runner.DoCoroutine(Show(slot));
        }
    }

    /// <summary>Forgets the routine of an earlier run.</summary>
    public static void Reset()
    {
        showing = null;
        shownIn = null;
        Screen.Resized -= OnResized;
    }

    /// <summary>Takes the ad off the screen (it is drawn above the game, so panels would sit under it) and shows the slot's hint again.</summary>
    public static void Hide(RectTransform slot)
    {
        shownIn = null;
        if (showing is not null)
        {
            CoroutineMgr.Instance?.StopCoroutine(showing);
            showing = null;
        }

        AdsPlugin.Instance.CloseNativeAd();
        if (SceneObject.IsAlive(slot))
        {
            slot.Find("Hint")?.SceneObject.SetActive(true);
        }
    }

    /// <summary>The rectangle of <paramref name="slot"/> in screen pixels from the top left (x, y, width, height).</summary>
    public static (int X, int Y, int Width, int Height) ScreenRect(RectTransform slot)
    {
        var corners = new Vector3[4];
        slot.GetWorldCorners(corners);
        var left = corners[0].X;
        var top = Screen.Height - corners[1].Y;
        return ((int)MathF.Round(left), (int)MathF.Round(top), (int)MathF.Round(corners[2].X - left), (int)MathF.Round(corners[1].Y - corners[0].Y));
    }

    private static void OnResized(int width, int height)
    {
        if (shownIn is { } slot && SceneObject.IsAlive(slot))
        {
            Hide(slot);
            Start(slot);
        }
    }

    private static IEnumerator Show(RectTransform slot)
    {
        // Layout settles in the first frame.
        yield return null;
        if (!SceneObject.IsAlive(slot))
        {
            yield break;
        }

        var (x, y, width, height) = ScreenRect(slot);
        var ads = AdsPlugin.Instance;
        ads.SetAdViewPosAndHw(x, y, width, height);
        Log.Debug(SLOT_LOG + x + "," + y + " " + width + "x" + height);
        ads.LoadNativeAd();
        var wait = FIRST_SHOW_SECONDS;
        for (var i = 0; i < SHOW_TRIES && SceneObject.IsAlive(slot); i++)
        {
            yield return new WaitForSecondsRealtime(wait);
            ads.ShowNativeAd();
            wait *= 2f;
        }
    }
}
