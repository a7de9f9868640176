using Engine;

namespace HotFix_Project;

/// <summary>Messages from the Android side; the desktop stand-ins deliver them too.</summary>
public static class AndroidBridge
{
    public static void ShowMessage(string message) => LoadingUI.ShowToast(message);

    public static void DoWeiXinLogin(string code) => Log.Info("[Game] - WeiXin login code received");

    public static void GetPhoneNumber(string code) => Log.Info("[Game] - phone number code received");

    public static void ForceDestroyNativeAd()
    {
    }
}
