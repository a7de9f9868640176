namespace Engine.Diagnostics;

/// <summary>The overlay's figures as a log line once a second of real time, for runs without a window.</summary>
public sealed class StatsPrinter : Behaviour
{
    public const string ObjectName = "StatsPrinter";
    public const string LinePrefix = "Stats: ";

    private FrameStats stats = null!;
    private double printedAt;

    public static StatsPrinter Install()
    {
        var host = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(host);
        return host.AddComponent<StatsPrinter>();
    }

    protected override void Awake() => stats = new FrameStats();

    protected override void LateUpdate()
    {
        stats.Sample();
        if (Time.RealtimeSinceStart - printedAt >= 1.0)
        {
            printedAt = Time.RealtimeSinceStart;
            Log.Info(LinePrefix + stats.Summary());
        }
    }
}
