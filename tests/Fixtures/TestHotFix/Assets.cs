using AB;
using Engine;

namespace HotFix_Project;

/// <summary>The game's first use of the asset pipeline, started by a test after <see cref="GameEntry.GameStart"/>.</summary>
public static class Assets
{
    /// <summary>Logged by <see cref="LaunchThenQuit"/> once the launch sequence is done.</summary>
    public const string ReadyLog = "[TestHotFix] assets ready";

    /// <summary>Runs the bundle manager's launch sequence with the configuration reply's settings; records "AssetsReady" at its end.</summary>
    public static void Launch() =>
        MonoSingleton<AssetBundleManager>.Instance!.Launch(HotFixManager.hotFixConfig!.cloudConfig, () => Recorder.Record("AssetsReady"));

    /// <summary>As <see cref="Launch"/>, then logs <see cref="ReadyLog"/> and quits the player.</summary>
    public static void LaunchThenQuit() =>
        MonoSingleton<AssetBundleManager>.Instance!.Launch(HotFixManager.hotFixConfig!.cloudConfig, () =>
        {
            Recorder.Record("AssetsReady");
            Log.Info(ReadyLog);
            Application.Quit();
        });
}
