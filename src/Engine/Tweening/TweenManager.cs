namespace Engine.Tweening;

/// <summary>
/// Holds the live tweens and advances them. The frame loop ticks it once per frame in
/// <see cref="FramePhase.Update"/> with <see cref="Time.DeltaTime"/> (or <see cref="Time.UnscaledDeltaTime"/> for
/// tweens set to ignore the time scale); an engine reset kills every tween silently. Main thread only.
/// </summary>
public static class TweenManager
{
    internal const string CallbackFailed = "[Tween] - callback failed";
    internal const string PropertyFailed = "[Tween] - property access failed, tween killed";
    internal const string NestedControlIgnored = "[Tween] - a tween inside a sequence is controlled by its sequence";
    internal const string CannotNest = "[Tween] - this tween cannot be added to the sequence";

    private static readonly List<Tween> Live = [];
    private static bool updating;

    static TweenManager()
    {
        FrameHooks.Add(FramePhase.Update, Tick);
        EngineReset.Register(Reset);
    }

    /// <summary>Number of tweens alive at top level (tweens inside sequences are not counted).</summary>
    public static int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var tween in Live)
            {
                if (tween.active && tween.sequenceParent is null)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>
    /// Advances every playing tween by <paramref name="deltaTime"/> seconds, scaled and unscaled alike. The frame
    /// loop calls the two-clock overload; this one serves tests and tools that drive tweens by hand.
    /// </summary>
    public static void Update(float deltaTime) => Update(deltaTime, deltaTime);

    /// <summary>Advances tweens by the scaled or the unscaled time, as each tween is set up.</summary>
    public static void Update(float scaledDeltaTime, float unscaledDeltaTime)
    {
        if (updating)
        {
            return;
        }

        updating = true;
        try
        {
            // Tweens created by callbacks during this pass join at the end and first move next frame.
            var count = Live.Count;
            for (var i = 0; i < count && i < Live.Count; i++)
            {
                var tween = Live[i];
                if (!tween.active || tween.sequenceParent is not null)
                {
                    continue;
                }

                if (tween.targetGone is not null && tween.targetGone())
                {
                    tween.KillInternal(fireCallback: false);
                    continue;
                }

                try
                {
                    tween.Advance(tween.ignoreTimeScale ? unscaledDeltaTime : scaledDeltaTime);
                }
                catch (Exception exception)
                {
                    Scripting.GameCallback.Report(exception, PropertyFailed);
                    tween.KillInternal(fireCallback: false);
                }
            }

            Live.RemoveAll(t => !t.active || t.sequenceParent is not null);
        }
        finally
        {
            updating = false;
        }
    }

    internal static void Add(Tween tween) => Live.Add(tween);

    internal static List<Tween> Snapshot() => Live.Where(t => t.active && t.sequenceParent is null).ToList();

    private static void Tick() => Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    private static void Reset()
    {
        foreach (var tween in Live.ToArray())
        {
            tween.KillInternal(fireCallback: false);
        }

        Live.Clear();
        Tweens.DefaultEaseType = Ease.OutQuad;
    }
}
