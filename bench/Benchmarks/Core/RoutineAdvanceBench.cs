using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Core;

/// <summary>
/// A whole headless frame over 10,000 running routines, waiting a frame or a (cached) number of seconds, against the
/// same frame with none: the difference is the routine pass.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class RoutineAdvanceBench
{
    private static readonly WaitForSeconds LongWait = new(1_000_000f);
    private HeadlessHost host = null!;

    [Params(0, 10_000)]
    public int Routines { get; set; }

    [Params("null", "seconds")]
    public string Wait { get; set; } = "null";

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        host = new HeadlessHost();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        for (var i = 0; i < Routines; i++)
        {
            runner.StartCoroutine(Wait == "null" ? EveryFrame() : Waiting());
        }

        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A whole headless frame with the routines running.</summary>
    [Benchmark]
    public void WholeFrame() => host.RunFrame();

    private static IEnumerator EveryFrame()
    {
        var counter = 0;
        while (true)
        {
            counter++;
            yield return null;
        }
    }

    private static IEnumerator Waiting()
    {
        while (true)
        {
            yield return LongWait;
        }
    }

    private sealed class Runner : Behaviour
    {
    }
}
