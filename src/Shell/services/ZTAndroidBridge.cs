using Engine;

/// <summary>
/// Receives the messages the Android side sends into the game and forwards each, with its one text, to the static
/// method of the same name of "HotFix_Project.AndroidBridge". Main thread.
/// </summary>
public class ZTAndroidBridge : Behaviour
{
    internal const string HotFixType = "HotFix_Project.AndroidBridge";

    /// <summary>The live bridge, or none.</summary>
    public static ZTAndroidBridge? instance
    {
        get => Slot.instance;
        set => Slot.instance = value;
    }

    private static AndroidBridgeSlot Slot => ShellContext.Current.State<AndroidBridgeSlot>();

    public void ShowMessage(string msg) => SdkHost.InvokeHotFix(HotFixType, nameof(ShowMessage), msg);

    public void DoWeiXinLogin(string code) => SdkHost.InvokeHotFix(HotFixType, nameof(DoWeiXinLogin), code);

    public void GetPhoneNumber(string code) => SdkHost.InvokeHotFix(HotFixType, nameof(GetPhoneNumber), code);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}

/// <summary>The Android bridge's part of a run's <see cref=\"ShellContext\"/>.</summary>
internal sealed class AndroidBridgeSlot
{
    public ZTAndroidBridge? instance { get; set; }
}
