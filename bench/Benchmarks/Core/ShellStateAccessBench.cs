using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Core;

/// <summary>
/// What a static API of the shell costs now that it forwards to the run's context: a read of a switch, of a service's
/// live instance and of the request queue, against a plain static field read as the floor.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ShellStateAccessBench
{
    private static bool plainField = true;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        host = new HeadlessHost();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public bool PlainStaticField() => plainField;

    [Benchmark]
    public bool AudioSwitch() => AudioManager.enable;

    [Benchmark]
    public bool LoadingScreen() => LoadingUI.Instance is null;

    [Benchmark]
    public int RequestQueue() => NetWorkManager.reqQueue.Count;
}
