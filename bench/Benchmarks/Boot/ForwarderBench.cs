using BenchmarkDotNet.Attributes;
using Benchmarks.Scripting;
using Engine;
using Engine.Scripting;

namespace Benchmarks.Boot;

/// <summary>
/// The game-loop forwarder's update call into <c>HotFix_Project.Core.LogicUpdate</c>, against calling the same
/// hot-fix method through a typed delegate (its own cost).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ForwarderBench
{
    private HeadlessHost host = null!;
    private ScriptDomain domain = null!;
    private Action<float> direct = null!;
    private Forwarder forwarder = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.RunFrame();
        domain = new ScriptDomain();
        domain.LoadAssembly(new MemoryStream(ScriptInvokeBenchmarks.EmitHotFixImage()));
        var update = domain.GetType("HotFix_Project.Core")!.GetMethod("LogicUpdate", 1)!;

        // Without a hot-fix manager the forwarder binds nothing on waking (and logs that); the method is bound here.
        Log.SetSinks();
        forwarder = new SceneObject("forwarder").AddComponent<Forwarder>();
        GameMain.method_Update = update;
        direct = update.CreateDelegate<Action<float>>();
        forwarder.Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        domain.Unload();
    }

    [Benchmark(Baseline = true, Description = "LogicUpdate through a typed delegate")]
    public void Direct() => direct(Time.DeltaTime);

    [Benchmark(Description = "GameMain forwarded LogicUpdate")]
    public void Forwarded() => forwarder.Tick();

    /// <summary>The forwarder as the frame loop calls it: its update, outside a frame.</summary>
    private sealed class Forwarder : GameMain
    {
        public void Tick() => Update();
    }
}
