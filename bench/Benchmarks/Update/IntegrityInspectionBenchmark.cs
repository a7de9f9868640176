/*
 * Writes a manifest and matching bundle files into a temporary folder once, then repeatedly runs
 * the inspection coroutine over them by stepping the headless host until it finishes. Setup has to
 * create the runner component first, because the coroutine is started on it.
 */
using AB;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Update;

/// <summary>
/// The integrity inspection of 10,000 names (all present in the bundle root) on the headless host: 100 names per
/// frame, so 100 frames; the time per frame is the mean divided by <see cref="FramesUsed"/>, printed at cleanup.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class IntegrityInspectionBenchmark
{
    private const int Names = 10_000;

    private string folder = "";
    private HeadlessHost? host;
    private RoutineHost? runner;

    /// <summary>
    /// Overwritten by each run, so Cleanup prints the count of the last one.
    /// </summary>
    public static int FramesUsed { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "inspect-bench-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost();
        Log.SetSinks();
        Application.PersistentRoot = Path.Combine(folder, "data");
        var root = Common.PATH;
        using var manifest = new StreamWriter(Path.Combine(Directory.CreateDirectory(root).FullName, Common.RESOURCES_MANIFEST_FILE_NAME));
        manifest.Write("2.0.0|android\n");
        for (var i = 0; i < Names; i++)
        {
            // Spreads the files over 50 folders of 200; i = 123 gives
            // group23/bundle_00123_prefab_0f3a. The 64 in the manifest row matches the 64 bytes
            // written below.
            var name = $"assets/res/group{i % 50:D2}/bundle_{i:D5}_prefab_0f3a";
            manifest.Write(name + "|0f3a|64|" + (i % 2) + "\n");
            var path = root + "/" + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new byte[64]);
        }

        runner = new SceneObject("runner").AddComponent<RoutineHost>();
    }

    [Benchmark]
    public bool Inspect10000()
    {
        // Stays false unless the callback reports success, so an inspection that does not finish
        // also returns false.
        var ok = false;
        var start = Time.FrameCount;
        var run = runner!.StartCoroutine(AssetBundleManager.DoIntegrityInspect(Common.PATH, 1, result => ok = result));
        host!.RunUntil(() => run.IsDone, 1000);
        FramesUsed = Time.FrameCount - start;
        return ok;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// IntegrityInspection: frames used per inspection = {FramesUsed}");
        host?.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Empty on purpose: it only provides a component to start the coroutine on.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
    }
}
