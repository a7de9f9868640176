using System.Collections;
using Engine;

/// <summary>
/// The desktop stand-ins the SDK facades call, one per SDK, made on first use and dropped with the run. Tests
/// may replace any of them before the facade first uses it.
/// </summary>
public static class StandIns
{
    public static IAdMediationSdk Ads
    {
        get => State.Ads ??= new AdMediationStandIn();
        set => State.Ads = value;
    }

    public static IStoreLoginSdk Login
    {
        get => State.Login ??= new StoreLoginStandIn();
        set => State.Login = value;
    }

    public static IAnalyticsSdk Analytics
    {
        get => State.Analytics ??= new AnalyticsStandIn();
        set => State.Analytics = value;
    }

    public static IGalleryPlugin Gallery
    {
        get => State.Gallery ??= new GalleryStandIn();
        set => State.Gallery = value;
    }

    public static IAndroidActivity Activity
    {
        get => State.Activity ??= new AndroidActivityStandIn();
        set => State.Activity = value;
    }

    private static StandInsState State => ShellContext.Current.State<StandInsState>();

    /// <summary>Runs a stand-in's own timed work (loads, delays) on the main thread.</summary>
    internal static Coroutine Run(IEnumerator routine)
    {
        var state = State;
        if (!SceneObject.IsAlive(state.Runner))
        {
            var holder = new SceneObject("SdkStandIns");
            SceneObject.DontDestroyOnLoad(holder);
            state.Runner = holder.AddComponent<StandInRunner>();
        }

        return state.Runner!.StartCoroutine(routine);
    }
}

/// <summary>The stand-ins of a run's <see cref="ShellContext"/>, each made on first use; the run's end disposes the activity.</summary>
internal sealed class StandInsState : IDisposable
{
    public IAdMediationSdk? Ads { get; set; }

    public IStoreLoginSdk? Login { get; set; }

    public IAnalyticsSdk? Analytics { get; set; }

    public IGalleryPlugin? Gallery { get; set; }

    public IAndroidActivity? Activity { get; set; }

    public StandInRunner? Runner { get; set; }

    public void Dispose() => (Activity as IDisposable)?.Dispose();
}

/// <summary>The behaviour the stand-ins run their routines on.</summary>
internal sealed class StandInRunner : Behaviour
{
}
