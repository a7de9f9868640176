/*
 * Follows text messages from AndroidMessages through the ZTAndroidBridge component into a script
 * domain, and checks the platform calls on AndroidManager and ZTIOSBridge. Message tests install a
 * domain from HotFixBridgeFixture first, then add the component, then send, and read the result
 * from BridgeRecorder. A message sent from another thread is delivered only when frames run.
 */
using Engine;

namespace Shell.Tests.Services;

public sealed class AndroidBridgeTests : IDisposable
{
    private readonly SdkTestContext context = new();

    public void Dispose() => context.Dispose();

    /// <summary>
    /// The line is split at its first colon. "ShowMessage:馆长大大:你好" keeps the second colon in its
    /// text, and "GetPhoneNumber:" passes an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("ShowMessage:馆长大大:你好", "ShowMessage", "馆长大大:你好")]
    [InlineData("DoWeiXinLogin:081aBc", "DoWeiXinLogin", "081aBc")]
    [InlineData("GetPhoneNumber:", "GetPhoneNumber", "")]
    public void MessagesReachTheHotFixBridgeWithTheirText(string line, string method, string text)
    {
        SdkHost.DomainOverride = HotFixBridgeFixture.CreateDomain();
        new SceneObject("ZTAndroidBridge").AddComponent<ZTAndroidBridge>();

        Assert.True(AndroidMessages.Send(line));

        Assert.Equal([(method, (string?)text)], BridgeRecorder.Calls);
    }

    [Fact]
    public void MessagesFromAnotherThreadArriveOnTheMainThread()
    {
        SdkHost.DomainOverride = HotFixBridgeFixture.CreateDomain();
        new SceneObject("ZTAndroidBridge").AddComponent<ZTAndroidBridge>();
        // Holds two valid lines, an empty one and a malformed one. The empty line is skipped
        // without a log entry, so BadLineLog is expected once.
        using var input = new StringReader("ShowMessage:one\n\nnot a message\nGetPhoneNumber:two\n");

        // Joining the reader ensures that all the input has been read. The calls list is still
        // empty, which proves that the messages wait for the main thread's frames.
        AndroidMessages.StartConsoleReader(input).Join(TimeSpan.FromSeconds(60));
        Assert.Empty(BridgeRecorder.Calls);
        context.Frames(2);

        Assert.Equal([("ShowMessage", (string?)"one"), ("GetPhoneNumber", "two")], BridgeRecorder.Calls);
        Assert.Equal(1, context.Logs.Count(AndroidMessages.BadLineLog));
    }

    [Fact]
    public void WithoutABridgeOrAHotFixTypeNothingIsCalled()
    {
        SdkHost.DomainOverride = HotFixBridgeFixture.CreateDomain(withBridge: false);
        // True even though no bridge object exists: the result tells whether the method name is
        // known, as the false for "Unknown:x" below shows, not whether anyone received the
        // message.
        Assert.True(AndroidMessages.Send("ShowMessage:x"));
        Assert.True(context.Logs.Contains(AndroidMessages.NoBridgeLog));

        new SceneObject("ZTAndroidBridge").AddComponent<ZTAndroidBridge>().ShowMessage("x");
        Assert.Empty(BridgeRecorder.Calls);
        Assert.False(AndroidMessages.Send("Unknown:x"));
    }

    [Fact]
    public void TheActivityKnowsItsMethodsOnly()
    {
        AndroidManager.Call("initCSJ", []);
        var activity = (AndroidActivityStandIn)StandIns.Activity;
        Assert.True(activity.CsjInitialised);
        activity.Define("getChannel", _ => "official");
        Assert.Equal("official", AndroidManager.Call<string>("getChannel", []));
        Assert.Throws<AndroidJavaException>(() => AndroidManager.Call("noSuchMethod", []));
        // The rejected call is absent from the list, so a name is recorded only if the activity
        // knows it.
        Assert.Equal(["initCSJ", "getChannel"], activity.Calls);
    }

    /// <summary>
    /// Each native method is paired with its own name, because the test expects that name in the
    /// exception's message.
    /// </summary>
    public static TheoryData<string, Action> IosEntryPoints => new()
    {
        { "_WechatLogin", ZTIOSBridge._WechatLogin },
        { "_SaveDataToKeyChain", () => ZTIOSBridge._SaveDataToKeyChain("u1") },
        { "_LoadDataFromKeyChain", () => ZTIOSBridge._LoadDataFromKeyChain() },
        { "_CheckNotificationAuth", () => ZTIOSBridge._CheckNotificationAuth() },
        { "_AddLocalNotice", () => ZTIOSBridge._AddLocalNotice("n", "t", "b", 1, 60) },
        { "_ReportCustomEvent", () => ZTIOSBridge._ReportCustomEvent("e", "p") },
    };

    [Theory]
    [MemberData(nameof(IosEntryPoints))]
    public void IosEntryPointsAreMissingOnThisPlatform(string name, Action call)
    {
        var error = Assert.Throws<EntryPointNotFoundException>(call);
        Assert.Contains(name, error.Message);
    }

    [Fact]
    public void TheIosBridgeRemembersTheLastHomeEvent()
    {
        var bridge = new SceneObject("ZTIOSBridge").AddComponent<ZTIOSBridge>();
        Assert.Same(bridge, ZTIOSBridge.instance);
        Assert.Null(ZTIOSBridge.HomeEnterEventName);
        bridge.HomeEnterEvent("shortcut.shop");
        Assert.Equal("shortcut.shop", ZTIOSBridge.HomeEnterEventName);
    }
}
