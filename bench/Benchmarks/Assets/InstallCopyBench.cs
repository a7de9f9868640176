/*
 * Times copying a folder of generated bundle files two ways: through a batch copy coroutine driven
 * by a headless host, and through an external cp process as the baseline. Setup writes the source
 * files once and records their relative names. Both benchmarks write to the same destination, so
 * Clear removes it before each iteration. BatchCopy leaves its frame count in a field that Report
 * prints afterwards.
 */
using System.Diagnostics;
using AB;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Assets;

/// <summary>
/// The package batch copy of 1,000 stage-0 bundles (4 KiB each, in 10 subfolders) into an empty bundle root on
/// the uncapped headless host, against "cp -r" of the same folder. The frames the batch used are printed
/// after each iteration, against its floor of one frame per file.
/// </summary>
[SimpleJob(warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class InstallCopyBench
{
    private const int Files = 1000;
    private readonly List<string> names = [];
    private string root = string.Empty;
    private HeadlessHost host = null!;
    private Runner runner = null!;
    private int frames;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        root = Path.Combine(Path.GetTempPath(), "install-copy-bench-" + Environment.ProcessId);
        host = new HeadlessHost();
        Application.InstallRoot = Path.Combine(root, "install");
        Application.PersistentRoot = Path.Combine(root, "data");
        var bytes = new byte[4096];
        Random.Shared.NextBytes(bytes);
        // The index modulo 10 picks the subfolder, so file 123 becomes
        // assets/res/group3/bundle123_png_9c1f and each folder gets 100 files.
        for (var i = 0; i < Files; i++)
        {
            var name = $"assets/res/group{i % 10}/bundle{i}_png_9c1f";
            var path = Path.Combine(Common.INITIAL_PATH, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            names.Add(name);
        }

        runner = new SceneObject("runner").AddComponent<Runner>();
    }

    /// <summary>
    /// An existing destination would make cp -r nest the source folder inside it instead of
    /// creating it as the copy.
    /// </summary>
    [IterationSetup]
    public void Clear()
    {
        if (Directory.Exists(Common.PATH))
        {
            Directory.Delete(Common.PATH, true);
        }
    }

    [Benchmark]
    public int BatchCopy()
    {
        var copy = AssetBundleBatchCopy.Create();
        var start = Time.FrameCount;
        var routine = runner.StartCoroutine(copy.StartInitialBatchCopy(names, true, null));
        host.RunUntil(() => routine.IsDone, 1_000_000);
        frames = Time.FrameCount - start;
        // Progress must equal the file count as well, so a partial copy fails the run instead of
        // giving a flattering time.
        if (copy.resultCode != eIOOperateCode.Succeed || copy.progress != Files)
        {
            throw new InvalidOperationException("batch copy failed: " + copy.resultCode);
        }

        AssetBundleBatchCopy.Destroy(copy);
        return frames;
    }

    /// <summary>
    /// Limited to BatchCopy because the cp run sets no frame count and would print an old one.
    /// </summary>
    [IterationCleanup(Target = nameof(BatchCopy))]
    public void Report() => Console.WriteLine($"// install copy frames: {frames} for {Files} files (floor {Files})");

    [Benchmark(Baseline = true)]
    public int CpRecursive()
    {
        using var cp = Process.Start(new ProcessStartInfo("cp", ["-r", Common.INITIAL_PATH, Common.PATH]) { UseShellExecute = false })!;
        cp.WaitForExit();
        return cp.ExitCode;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(root, true);
    }

    private sealed class Runner : Behaviour
    {
    }
}
