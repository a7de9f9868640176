using Engine;

/// <summary>
/// Creates the analytics SDK's set-up object and records the start-up event. Lives on its own scene object,
/// kept across scene changes. Main thread.
/// </summary>
public class AnalyticsManager : Behaviour
{
    internal const string OBJECT_NAME = "AnalyticsManager";
    internal const string LoadingEvent = "loading";
    internal const int LoadingStep = 10100;
    internal const string LoadingDesc = "启动";
    internal const string CreateLog = "AnalyticsManager: CreateAnalyticsObject";

    private static AnalyticsManager? _Instance
    {
        get => State._Instance;
        set => State._Instance = value;
    }

    /// <summary>The analytics SDK's set-up object; none before <see cref="CreateAnalyticsObject"/>.</summary>
    public static SceneObject? analyticsObject
    {
        get => State.analyticsObject;
        set => State.analyticsObject = value;
    }

    private static AnalyticsState State => ShellContext.Current.State<AnalyticsState>();

    /// <summary>The single instance, made on first read on a scene object "AnalyticsManager" that survives scene changes.</summary>
    public static AnalyticsManager Instance
    {
        get
        {
            if (!SceneObject.IsAlive(_Instance))
            {
                var obj = new SceneObject(OBJECT_NAME);
                _Instance = obj.AddComponent<AnalyticsManager>();
                Engine.SceneObject.DontDestroyOnLoad(obj);
            }

            return _Instance!;
        }
    }

    /// <summary>Makes the SDK's set-up object once; an error is logged as one line and otherwise ignored.</summary>
    public void CreateAnalyticsObject()
    {
        Log.Info(CreateLog);
        if (SceneObject.IsAlive(analyticsObject))
        {
            return;
        }

        try
        {
            var sdk = StandIns.Analytics;
            var obj = sdk.CreateSetupObject();
            obj.Name = sdk.SdkName;
            analyticsObject = obj;
        }
        catch (Exception exception)
        {
            Log.Error(exception.Message);
        }
    }

    /// <summary>Switches on the automatic events, calibrates the clock, then records "loading" (step 10100, "启动").</summary>
    public void StartTrack()
    {
        var sdk = StandIns.Analytics;
        sdk.EnableAutoTrack(AutoTrackEvents.AppStart | AutoTrackEvents.AppEnd | AutoTrackEvents.AppCrash | AutoTrackEvents.AppInstall);
        sdk.CalibrateTimeWithNtp(SdkSettings.Current.timeServer);
        sdk.Track(LoadingEvent, new Dictionary<string, object> { ["step"] = LoadingStep, ["desc"] = LoadingDesc });
    }
}

/// <summary>The analytics service's part of a run's <see cref=\"ShellContext\"/>.</summary>
internal sealed class AnalyticsState
{
    public AnalyticsManager? _Instance { get; set; }

    public SceneObject? analyticsObject { get; set; }
}
