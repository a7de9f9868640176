using Engine;

namespace HotFix_Project;

/// <summary>Messages from the Android side; the desktop stand-ins deliver them too.</summary>
public static class AndroidBridge
{
    public static void ShowMessage(string message) => LoadingUI.ShowToast(message);

    public static void DoWeiXinLogin(string code) => Log.Info("[Game] - WeiXin login code received");

    public static void GetPhoneNumber(string code) => Log.Info("[Game] - phone number code received");

    /// <summary>
    /// Called at each native ad impression: the ad now covers the shop's slot, so the slot's own placeholder goes.
    /// The ad itself stays until the player closes it.
    /// </summary>
    public static void ForceDestroyNativeAd()
    {
        Game.Track("ad_native_show", new() { ["placement"] = StartupFlow.NATIVE_PLACEMENT });
        Game.Screen?.NativeSlot.Find("Hint")?.SceneObject.SetActive(false);
    }
}
