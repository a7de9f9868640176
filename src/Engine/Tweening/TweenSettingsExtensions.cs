namespace Engine.Tweening;

/// <summary>
/// Chainable settings and event handlers of tweens. Each returns the tween it was called on. Settings given
/// after a tween has started take effect from then on (a delay only before it starts). Setting a handler
/// replaces the previous one; none clears it.
/// </summary>
public static class TweenSettingsExtensions
{
    /// <summary>Sets the ease curve; <see cref="Ease.Unset"/> means the default.</summary>
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.ease = ease;
        tween.customEase = null;
        return tween;
    }

    /// <summary>Sets a custom ease: a function of normalised time, pinned to 0 at the start and 1 at the end.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve)
        where T : Tween
    {
        tween.customEase = curve;
        return tween;
    }

    /// <summary>Waits <paramref name="delay"/> seconds before starting; ignored inside sequences and once started.</summary>
    public static T SetDelay<T>(this T tween, float delay)
        where T : Tween
    {
        if (!tween.started && tween.sequenceParent is null)
        {
            tween.delay = Math.Max(0f, delay);
            tween.elapsedDelay = 0f;
            tween.delayComplete = tween.delay <= 0f;
        }

        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: endlessly; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        if (!tween.started)
        {
            tween.loops = loops < 0 ? -1 : Math.Max(1, loops);
            tween.loopType = loopType;
        }

        return tween;
    }

    /// <summary>With <paramref name="ignoreTimeScale"/> the tween advances by unscaled time (it keeps moving at time scale 0).</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale)
        where T : Tween
    {
        tween.ignoreTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>With auto-kill off a complete tween stays alive (and can be restarted) until killed.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true)
        where T : Tween
    {
        tween.autoKill = autoKill;
        return tween;
    }

    /// <summary>Sets the target that <see cref="Tweens.Kill"/> and the other by-target calls match.</summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Sets an identifier that the by-target calls also match.</summary>
    public static T SetId<T>(this T tween, object? id)
        where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>Called once, when the tween first plays after its delay.</summary>
    public static T OnStart<T>(this T tween, TweenCallback? callback)
        where T : Tween
    {
        tween.onStart = callback;
        return tween;
    }

    /// <summary>Called after every update of the tween's value.</summary>
    public static T OnUpdate<T>(this T tween, TweenCallback? callback)
        where T : Tween
    {
        tween.onUpdate = callback;
        return tween;
    }

    /// <summary>Called at the end of every loop, the last included.</summary>
    public static T OnStepComplete<T>(this T tween, TweenCallback? callback)
        where T : Tween
    {
        tween.onStepComplete = callback;
        return tween;
    }

    /// <summary>Called once when the tween reaches its end (naturally or through Complete).</summary>
    public static T OnComplete<T>(this T tween, TweenCallback? callback)
        where T : Tween
    {
        tween.onComplete = callback;
        return tween;
    }

    /// <summary>Called when the tween is killed (also by auto-kill after completion; not by an engine reset).</summary>
    public static T OnKill<T>(this T tween, TweenCallback? callback)
        where T : Tween
    {
        tween.onKill = callback;
        return tween;
    }
}
