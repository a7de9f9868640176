namespace Engine.Tweening;

/// <summary>
/// Holds the live tweens and advances them. The frame loop ticks it once per frame in
/// <see cref="FramePhase.Update"/> with <see cref="Time.DeltaTime"/> (or <see cref="Time.UnscaledDeltaTime"/> for
/// tweens set to ignore the time scale). The tweens belong to the current host: they die silently with it (and with
/// an engine reset while no host runs). Main thread only.
/// </summary>
public static class TweenManager
{
    internal const string CallbackFailed = "[Tween] - callback failed";
    internal const string PropertyFailed = "[Tween] - property access failed, tween killed";
    internal const string NestedControlIgnored = "[Tween] - a tween inside a sequence is controlled by its sequence";
    internal const string CannotNest = "[Tween] - this tween cannot be added to the sequence";

    static TweenManager()
    {
        FrameHooks.Add(FramePhase.Update, Tick);
    }

    /// <summary>The ease of tweens that set none; see <see cref="Tweens.DefaultEaseType"/>.</summary>
    internal static Ease DefaultEase
    {
        get => State.DefaultEase;
        set => State.DefaultEase = value;
    }

    private static Live State => EngineContext.Current.State<Live>();

    /// <summary>Number of tweens alive at top level (tweens inside sequences are not counted).</summary>
    public static int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var tween in State.Tweens)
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
        var state = State;
        if (state.Updating)
        {
            return;
        }

        state.Updating = true;
        var live = state.Tweens;
        try
        {
            // Tweens created by callbacks during this pass join at the end and first move next frame.
            var count = live.Count;
            for (var i = 0; i < count && i < live.Count; i++)
            {
                var tween = live[i];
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

            live.RemoveAll(t => !t.active || t.sequenceParent is not null);
        }
        finally
        {
            state.Updating = false;
        }
    }

    internal static void Add(Tween tween) => State.Tweens.Add(tween);

    internal static List<Tween> Snapshot() => State.Tweens.Where(t => t.active && t.sequenceParent is null).ToList();

    private static void Tick() => Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <summary>A host's tweens.</summary>
    private sealed class Live : IDisposable
    {
        public readonly List<Tween> Tweens = [];
        public bool Updating;
        public Ease DefaultEase = Ease.OutQuad;

        public void Dispose()
        {
            foreach (var tween in Tweens.ToArray())
            {
                tween.KillInternal(fireCallback: false);
            }

            Tweens.Clear();
        }
    }
}
