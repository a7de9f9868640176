using System.Numerics;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>
/// Entry point of the tweening library: creates value tweens, sequences and delayed calls, and controls tweens by
/// target. New tweens play at once, advance from the next frame-loop tick, and use <see cref="DefaultEaseType"/>
/// unless <c>SetEase</c> says otherwise. Main thread only.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of tweens that set none; quad out unless changed (an engine reset restores it).</summary>
    public static Ease DefaultEaseType
    {
        get => TweenManager.DefaultEase;
        set => TweenManager.DefaultEase = value;
    }

    /// <summary>Tweens a float from its current value (read when the tween starts) to <paramref name="endValue"/>.</summary>
    public static TweenerCore<float> To(TweenGetter<float> getter, TweenSetter<float> setter, float endValue, float duration) =>
        new(getter, setter, endValue, duration, static (a, b, t) => a + ((b - a) * t));

    /// <summary>Tweens an int; the value is rounded to the nearest integer on every update.</summary>
    public static TweenerCore<int> To(TweenGetter<int> getter, TweenSetter<int> setter, int endValue, float duration) =>
        new(getter, setter, endValue, duration, static (a, b, t) => (int)MathF.Round(a + ((b - a) * t)));

    /// <summary>Tweens a 2D vector component-wise.</summary>
    public static TweenerCore<Vector2> To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 endValue, float duration) =>
        new(getter, setter, endValue, duration, static (a, b, t) => a + ((b - a) * t));

    /// <summary>Tweens a 3D vector component-wise.</summary>
    public static TweenerCore<Vector3> To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 endValue, float duration) =>
        new(getter, setter, endValue, duration, static (a, b, t) => a + ((b - a) * t));

    /// <summary>Tweens a 4D vector component-wise (also a colour held as RGBA).</summary>
    public static TweenerCore<Vector4> To(TweenGetter<Vector4> getter, TweenSetter<Vector4> setter, Vector4 endValue, float duration) =>
        new(getter, setter, endValue, duration, static (a, b, t) => a + ((b - a) * t));

    /// <summary>Tweens a colour channel by channel (unclamped, so back and elastic eases may overshoot).</summary>
    public static TweenerCore<Color> To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color endValue, float duration) =>
        new(getter, setter, endValue, duration, static (a, b, t) =>
            new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t)));

    /// <summary>
    /// Tweens any value type with a caller-given interpolation; <paramref name="lerp"/> receives the start value,
    /// the end value and the eased progress (which may leave 0…1 for back and elastic eases).
    /// </summary>
    public static TweenerCore<T> To<T>(TweenGetter<T> getter, TweenSetter<T> setter, T endValue, float duration, Func<T, T, float, T> lerp) =>
        new(getter, setter, endValue, duration, lerp);

    /// <summary>Tweens a float that belongs to no property, from <paramref name="startValue"/>, reporting each value.</summary>
    public static TweenerCore<float> To(TweenSetter<float> setter, float startValue, float endValue, float duration) =>
        To(() => startValue, setter, endValue, duration);

    /// <summary>A new empty sequence, playing; fill it before the next frame.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, passing each value to <paramref name="onVirtualUpdate"/>.</summary>
    public static Tweener Float(float from, float to, float duration, TweenCallback<float> onVirtualUpdate) =>
        To(v => onVirtualUpdate(v), from, to, duration);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (scaled unless <paramref name="ignoreTimeScale"/>).</summary>
    public static Sequence DelayedCall(float delay, TweenCallback callback, bool ignoreTimeScale = false) =>
        Sequence().AppendInterval(delay).AppendCallback(callback).SetUpdate(ignoreTimeScale);

    /// <summary>
    /// Kills every top-level tween whose target or id equals <paramref name="targetOrId"/>; with
    /// <paramref name="complete"/> each jumps to its end first. Returns how many were killed.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        var killed = 0;
        foreach (var tween in TweenManager.Snapshot())
        {
            if (Matches(tween, targetOrId) && tween.active)
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>Kills every tween; with <paramref name="complete"/> each jumps to its end first. Returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        var killed = 0;
        foreach (var tween in TweenManager.Snapshot())
        {
            if (tween.active)
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>Completes every top-level tween whose target or id matches. Returns how many.</summary>
    public static int Complete(object targetOrId)
    {
        var done = 0;
        foreach (var tween in TweenManager.Snapshot())
        {
            if (Matches(tween, targetOrId) && !tween.complete)
            {
                tween.Complete();
                done++;
            }
        }

        return done;
    }

    /// <summary>Pauses every top-level tween whose target or id matches. Returns how many.</summary>
    public static int Pause(object targetOrId) => ForEachMatch(targetOrId, t => t.Pause());

    /// <summary>Plays every top-level tween whose target or id matches. Returns how many.</summary>
    public static int Play(object targetOrId) => ForEachMatch(targetOrId, t => t.Play());

    /// <summary>True while a live, playing tween has this target or id.</summary>
    public static bool IsTweening(object targetOrId) =>
        TweenManager.Snapshot().Any(t => Matches(t, targetOrId) && t.IsPlaying());

    /// <summary>Number of live top-level tweens.</summary>
    public static int TotalActiveTweens() => TweenManager.ActiveCount;

    private static int ForEachMatch(object targetOrId, Action<Tween> action)
    {
        var count = 0;
        foreach (var tween in TweenManager.Snapshot())
        {
            if (Matches(tween, targetOrId))
            {
                action(tween);
                count++;
            }
        }

        return count;
    }

    private static bool Matches(Tween tween, object targetOrId) =>
        ReferenceEquals(tween.Target, targetOrId) || Equals(tween.Id, targetOrId);
}
