/*
 * Tracks the live iOS bridge behaviour and the last event name handed to it, and turns each call
 * of a native function into an exception that names the function. Awake registers the object in
 * the current run's ShellContext and OnDestroy takes it out again, so static callers reach it
 * through instance. HomeEnterEvent only records its text; interested code has to read
 * HomeEnterEventName.
 */
using Engine;

/// <summary>
/// The iOS application's native functions. They exist only in iOS builds: here, as in the Android build, every
/// entry point raises <see cref="EntryPointNotFoundException"/>.
/// </summary>
public class ZTIOSBridge : Behaviour
{
    internal const string NativeLibrary = "__Internal";

    /// <summary>The live bridge, or none.</summary>
    public static ZTIOSBridge? instance
    {
        get => State.instance;
        set => State.instance = value;
    }

    /// <summary>The last event name the iOS side delivered; none until then.</summary>
    public static string? HomeEnterEventName
    {
        get => State.HomeEnterEventName;
        set => State.HomeEnterEventName = value;
    }

    /// <summary>
    /// Looked up on every access and not cached, so the static properties follow whichever context
    /// is current.
    /// </summary>
    private static IosBridgeState State => ShellContext.Current.State<IosBridgeState>();

    /// <summary>
    /// Each call overwrites the previous name; nothing is queued, and destroying the bridge does
    /// not clear it.
    /// </summary>
    public void HomeEnterEvent(string eventName) => HomeEnterEventName = eventName;

    public static void _WechatLogin() => throw Missing(nameof(_WechatLogin));

    public static void _CheckNetwork() => throw Missing(nameof(_CheckNetwork));

    public static void _DoRate() => throw Missing(nameof(_DoRate));

    public static void _requestIDFA() => throw Missing(nameof(_requestIDFA));

    public static void _shareToWechatSession() => throw Missing(nameof(_shareToWechatSession));

    public static void _shareToWechatTimeline() => throw Missing(nameof(_shareToWechatTimeline));

    public static void _UpdateIPA() => throw Missing(nameof(_UpdateIPA));

    public static void _AddQQGroup(string code, string extraCode) => throw Missing(nameof(_AddQQGroup));

    public static bool _CheckCurrentNotificationStatus() => throw Missing(nameof(_CheckCurrentNotificationStatus));

    public static bool _CheckNotificationAuth() => throw Missing(nameof(_CheckNotificationAuth));

    public static void _AddLocalNotice(string noticeId, string title, string body, int type, int time) => throw Missing(nameof(_AddLocalNotice));

    public static void _RemoveAllNotification() => throw Missing(nameof(_RemoveAllNotification));

    public static void _RemoveOneNotification(string noticeId) => throw Missing(nameof(_RemoveOneNotification));

    public static void _SaveDataToKeyChain(string userId) => throw Missing(nameof(_SaveDataToKeyChain));

    public static string _LoadDataFromKeyChain() => throw Missing(nameof(_LoadDataFromKeyChain));

    public static void _ReportCustomEvent(string eventName, string param) => throw Missing(nameof(_ReportCustomEvent));

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Another bridge may have taken the slot in its own Awake by now; without this test,
        // destroying the older object would unregister the newer one.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so a throw expression can be the
    /// whole body of the bool and string functions too. For _DoRate the text names '_DoRate' and
    /// '__Internal'.
    /// </summary>
    private static EntryPointNotFoundException Missing(string entryPoint) =>
        new("Unable to find an entry point named '" + entryPoint + "' in DLL '" + NativeLibrary + "'.");
}

/// <summary>The iOS bridge's part of a run's <see cref=\"ShellContext\"/>.</summary>
internal sealed class IosBridgeState
{
    public ZTIOSBridge? instance { get; set; }

    public string? HomeEnterEventName { get; set; }
}
