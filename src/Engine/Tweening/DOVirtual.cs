namespace Engine.Tweening;

/// <summary>Tweens that animate no property: plain values and delayed calls.</summary>
public static class DOVirtual
{
    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, passing each value to <paramref name="onVirtualUpdate"/>.</summary>
    public static Tweener Float(float from, float to, float duration, TweenCallback<float> onVirtualUpdate) =>
        DOTween.To(v => onVirtualUpdate(v), from, to, duration);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (scaled unless <paramref name="ignoreTimeScale"/>).</summary>
    public static Sequence DelayedCall(float delay, TweenCallback callback, bool ignoreTimeScale = false) =>
        DOTween.Sequence().AppendInterval(delay).AppendCallback(callback).SetUpdate(ignoreTimeScale);
}
