using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Benchmarks.UI;

/// <summary>Headless frame (behaviours, layout, mesh upkeep, draw list) of 2,000 images and 200 labels; target under 2 ms.</summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class UIHeadlessBenchmarks
{
    private HeadlessHost host = null!;
    private Image moving = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        host = new HeadlessHost();
        host.SetScreenSize(UIBenchScene.Width, UIBenchScene.Height);
        var canvas = UIBenchScene.Build(UIBenchScene.MakeTexture());
        moving = canvas.Transform.GetChild(0).SceneObject.GetComponent<Image>()!;
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One frame of the static scene.</summary>
    [Benchmark]
    public void StaticSceneFrame() => host.RunFrame();

    /// <summary>One frame in which one image moves and changes colour (its mesh and screen copy are rebuilt).</summary>
    [Benchmark]
    public void OneElementChangingFrame()
    {
        frame++;
        moving.RectTransform.AnchoredPosition = new System.Numerics.Vector2(frame % 100, 0);
        moving.Color = new Engine.Rendering.Color(1f, (frame % 10) / 10f, 1f, 1f);
        host.RunFrame();
    }
}
