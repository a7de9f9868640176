using Engine;
using Shell.Tests.Boot;

namespace Shell.Tests.Screens;

/// <summary>A started shell (UI root with "contentRoot" and the loading screen) whose boot cannot reach any server.</summary>
internal sealed class LaunchScreenWorld : IAsyncDisposable
{
    private LaunchScreenWorld(BootEnvironment environment) => Environment = environment;

    public BootEnvironment Environment { get; }

    public HeadlessHost Host => Environment.Host;

    public CapturingLogSink Logs => Environment.Logs;

    public static async Task<LaunchScreenWorld> StartAsync()
    {
        var environment = await BootEnvironment.StartAsync(serverUp: false);
        environment.Boot(BootEnvironment.RefusedUrl());
        environment.Host.RunFrames(2);
        Assert.NotNull(LoadingUI.Instance);
        return new LaunchScreenWorld(environment);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of simulated time.</summary>
    public void Seconds(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds * 60f));

    public ValueTask DisposeAsync() => Environment.DisposeAsync();
}
