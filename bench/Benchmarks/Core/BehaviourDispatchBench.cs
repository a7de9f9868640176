using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Core;

/// <summary>
/// A whole headless frame over 10,000 behaviours whose Update and LateUpdate do nothing (and as many without
/// callbacks), against the same frame with none: the difference is the dispatch.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class BehaviourDispatchBench
{
    private HeadlessHost host = null!;

    [Params(0, 10_000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        host = new HeadlessHost();
        for (var i = 0; i < Behaviours; i++)
        {
            new SceneObject("b" + i).AddComponent<IdleUpdater>();
            new SceneObject("n" + i).AddComponent<NoCallbacks>();
        }

        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A whole headless frame: clock, input, start pass, fixed steps, update, routines, late update, hooks.</summary>
    [Benchmark]
    public void WholeFrame() => host.RunFrame();

    private sealed class IdleUpdater : Behaviour
    {
        protected override void Update()
        {
        }

        protected override void LateUpdate()
        {
        }
    }

    private sealed class NoCallbacks : Behaviour
    {
    }
}
