using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>The timing of a burst of flying icons, shared by every flying effect.</summary>
internal static class FlyBurst
{
    public const float SCATTER_RADIUS = 250f;

    /// <summary>Random source of the scatter directions (tests may replace it for repeatable runs).</summary>
    internal static Random Random
    {
        get => ShellContext.Current.State<WidgetState>().BurstRandom;
        set => ShellContext.Current.State<WidgetState>().BurstRandom = value;
    }

    /// <summary>
    /// Starts one delayed spawn per icon (delay = curve(i / n)) and one sequence that only waits for the flight time.
    /// Finished sequences are dropped from <paramref name="active"/> first, so the list stays bounded.
    /// </summary>
    public static void Schedule(List<Sequence> active, AnimationCurve curve, float totalDuration, int count, Action spawn)
    {
        active.RemoveAll(s => !s.IsActive());
        for (var i = 0; i < count; i++)
        {
            var delay = curve.Evaluate(i / (float)count);
            active.Add(Tweens.Sequence().AppendInterval(delay).AppendCallback(() => spawn()));
        }

        active.Add(Tweens.Sequence().AppendInterval(totalDuration));
    }

    /// <summary>
    /// Places <paramref name="icon"/> at <paramref name="from"/> with its first child scattered at random within
    /// <paramref name="spawnRadius"/>, and starts its flight, shrink and scatter sequences; <paramref name="arrived"/>
    /// runs when the flight completes.
    /// </summary>
    public static void Launch(List<Sequence> active, SceneObject icon, Vector3 from, Vector3 to, float totalDuration, float spawnRadius, Action arrived)
    {
        var t = totalDuration;
        var transform = icon.Transform;
        transform.Position = from;
        transform.LocalScale = Vector3.One;
        var d = RandomInUnitDisc();

        active.Add(Tweens.Sequence()
            .AppendInterval(0.2f * t)
            .Append(transform.TweenPosition(to, 0.8f * t).SetEase(Ease.InSine))
            .OnComplete(() => arrived()));
        active.Add(Tweens.Sequence()
            .AppendInterval(0.8f * t)
            .Append(transform.TweenScale(new Vector3(0.5f, 0.5f, 0.5f), 0.2f * t).SetEase(Ease.InOutSine)));

        if (transform.ChildCount > 0)
        {
            var visual = transform.GetChild(0);
            visual.LocalPosition = new Vector3(d * spawnRadius, 0f);
            active.Add(Tweens.Sequence()
                .AppendInterval(0.15f * t)
                .Append(visual.TweenLocalPosition(new Vector3(d * SCATTER_RADIUS, 0f), 0.4f * t).SetEase(Ease.InOutSine))
                .AppendInterval(0.4f * t)
                .Append(visual.TweenLocalPosition(Vector3.Zero, 0.05f * t).SetEase(Ease.InSine)));
        }
    }

    private static Vector2 RandomInUnitDisc()
    {
        var angle = Random.NextDouble() * Math.PI * 2.0;
        var radius = Math.Sqrt(Random.NextDouble());
        return new Vector2((float)(radius * Math.Cos(angle)), (float)(radius * Math.Sin(angle)));
    }
}
