using System.Collections;
using Engine;

/// <summary>
/// The desktop stand-ins the SDK facades call, one per SDK, made on first use and dropped by an engine reset. Tests
/// may replace any of them before the facade first uses it.
/// </summary>
public static class StandIns
{
    private static IAdMediationSdk? ads;
    private static IStoreLoginSdk? login;
    private static IAnalyticsSdk? analytics;
    private static IGalleryPlugin? gallery;
    private static IAndroidActivity? activity;
    private static StandInRunner? runner;

    static StandIns() => EngineReset.Register(Reset);

    public static IAdMediationSdk Ads
    {
        get => ads ??= new AdMediationStandIn();
        set => ads = value;
    }

    public static IStoreLoginSdk Login
    {
        get => login ??= new StoreLoginStandIn();
        set => login = value;
    }

    public static IAnalyticsSdk Analytics
    {
        get => analytics ??= new AnalyticsStandIn();
        set => analytics = value;
    }

    public static IGalleryPlugin Gallery
    {
        get => gallery ??= new GalleryStandIn();
        set => gallery = value;
    }

    public static IAndroidActivity Activity
    {
        get => activity ??= new AndroidActivityStandIn();
        set => activity = value;
    }

    /// <summary>Runs a stand-in's own timed work (loads, delays) on the main thread.</summary>
    internal static Coroutine Run(IEnumerator routine)
    {
        if (!SceneObject.IsAlive(runner))
        {
            var holder = new SceneObject("SdkStandIns");
            SceneObject.DontDestroyOnLoad(holder);
            runner = holder.AddComponent<StandInRunner>();
        }

        return runner!.StartCoroutine(routine);
    }

    private static void Reset()
    {
        (activity as IDisposable)?.Dispose();
        ads = null;
        login = null;
        analytics = null;
        gallery = null;
        activity = null;
        runner = null;
        SdkSettings.Forget();
    }
}

/// <summary>The behaviour the stand-ins run their routines on.</summary>
internal sealed class StandInRunner : Behaviour
{
}
