/*
 * Measures the tween engine without a window, stepping TweenManager by hand with fixed frame
 * times. Each benchmark has its own targeted setup, which creates the HeadlessHost and then either
 * the endless float tweens or the icon pairs. Tweens live in static state shared by setup,
 * benchmark and cleanup, so cleanup kills them before disposing the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweening;

namespace Benchmarks.Tweening;

/// <summary>Cost of one frame of tween updates, and of building and running a burst of flight sequences.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class TweenBench
{
    private readonly float[] values = new float[10_000];
    private (Transform Icon, Transform Visual)[] icons = [];
    private HeadlessHost? host;

    [GlobalSetup(Target = nameof(Update10000FloatTweens))]
    public void SetUpFloats()
    {
        Log.SetSinks();
        host = new HeadlessHost();
        for (var i = 0; i < values.Length; i++)
        {
            // Both lambdas need a copy per pass: a for loop has one shared variable, which would
            // be 10,000 by the time they run, past the array's end.
            var index = i;
            Tweens.To(() => values[index], v => values[index] = v, 100f, 5f).SetLoops(-1, LoopType.Yoyo);
        }

        TweenManager.Update(0.01f);
    }

    /// <summary>One frame's update of 10,000 running tweens (steady state: no allocation expected).</summary>
    [Benchmark]
    public void Update10000FloatTweens() => TweenManager.Update(1f / 60f);

    [GlobalSetup(Target = nameof(FlightBurstOf100Icons))]
    public void SetUpIcons()
    {
        Log.SetSinks();
        host = new HeadlessHost();
        icons = Enumerable.Range(0, 100).Select(i =>
        {
            var icon = new SceneObject("icon" + i);
            var visual = new SceneObject("visual");
            visual.Transform.SetParent(icon.Transform, false);
            return (icon.Transform, visual.Transform);
        }).ToArray();
    }

    /// <summary>100 icons with the three sequences of a reward flight each, run to their end (1.4 s in 85 frames).</summary>
    [Benchmark]
    public void FlightBurstOf100Icons()
    {
        const float total = 1.4f;
        foreach (var (t, visual) in icons)
        {
            // The previous burst left the icon at y 500 and scale 0.5, so without this reset later
            // bursts would have nothing to animate. The visual's x already ends at 0.
            t.Position = Vector3.Zero;
            t.LocalScale = Vector3.One;
            // Each sequence's shares add up to 1: here a 0.28 s wait and 1.12 s of movement.
            Tweens.Sequence().AppendInterval(0.2f * total).Append(t.TweenPosition(new Vector3(0, 500, 0), 0.8f * total).SetEase(Ease.InSine));
            Tweens.Sequence().AppendInterval(0.8f * total).Append(t.TweenScale(new Vector3(0.5f), 0.2f * total).SetEase(Ease.InOutSine));
            Tweens.Sequence().AppendInterval(0.15f * total).Append(visual.TweenLocalPositionX(250f, 0.4f * total))
                .AppendInterval(0.4f * total).Append(visual.TweenLocalPositionX(0f, 0.05f * total));
        }

        // 84 frames make exactly 1.4 s; the 85th covers rounding, so no sequence spills into the
        // next call.
        for (var frame = 0; frame < 85; frame++)
        {
            TweenManager.Update(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        Tweens.KillAll();
        host?.Dispose();
    }
}
