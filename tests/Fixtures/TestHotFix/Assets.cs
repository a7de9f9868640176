using AB;

namespace HotFix_Project;

/// <summary>The game's first use of the asset pipeline, started by a test after <see cref="GameEntry.GameStart"/>.</summary>
public static class Assets
{
    /// <summary>Runs the bundle manager's launch sequence with the configuration reply's settings; records "AssetsReady" at its end.</summary>
    public static void Launch() =>
        MonoSingleton<AssetBundleManager>.Instance!.Launch(HotFixManager.hotFixConfig!.cloudConfig, () => Recorder.Record("AssetsReady"));
}
