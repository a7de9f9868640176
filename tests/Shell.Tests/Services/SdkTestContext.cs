using Engine;

namespace Shell.Tests.Services;

/// <summary>A fresh run for one SDK test: headless host on the simulated clock, temp persistent root and pictures
/// folder, fast stand-in settings and captured logs.</summary>
internal sealed class SdkTestContext : IDisposable
{
    public SdkTestContext()
    {
        Root = Path.Combine(Path.GetTempPath(), "sdk-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Application.PersistentRoot = Path.Combine(Root, "data");
        Directory.CreateDirectory(Application.PersistentRoot);
        Logs = new CapturingLogSink();
        Log.SetSinks(Logs);
        Host = new HeadlessHost();
        Settings = new SdkSettings
        {
            adInitSeconds = 0.1f,
            adLoadSeconds = 0.2f,
            adVideoSeconds = 3f,
            adPrice = 0.25,
            nativeLoadSeconds = 0f,
            picturesFolder = Path.Combine(Root, "Pictures"),
            timeCalibrationTimeoutMs = 100,
        };
        SdkSettings.Current = Settings;
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public CapturingLogSink Logs { get; }

    public SdkSettings Settings { get; }

    public string Pictures => Settings.PicturesFolder;

    public void Frames(int count) => Host.RunFrames(count);

    public void Until(Func<bool> condition, int maxFrames = 3000) =>
        Assert.True(Host.RunUntil(condition, maxFrames), "condition not reached within " + maxFrames + " frames");

    /// <summary>
    /// Waits for something another thread posts back (the Android UI-thread stand-in): bounded by real time,
    /// because simulated frames pass in no time at all.
    /// </summary>
    public void UntilPosted(Func<bool> condition) =>
        Assert.True(Host.RunUntil(condition, 1_000_000, TimeSpan.FromSeconds(10)), "nothing was posted back within 10 s");

    public void Dispose()
    {
        Host.Dispose();
        SdkSettings.Current = new SdkSettings();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
