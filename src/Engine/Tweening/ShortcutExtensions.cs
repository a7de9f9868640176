using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Tweens of a <see cref="Transform"/>'s position, scale and rotation. Each tween's target is the transform
/// (so <see cref="Tweens.Kill"/> of the transform and <see cref="KillTweens"/> reach it), its start value is read
/// when it starts, and it dies silently, without callbacks, once the transform's object is destroyed.
/// </summary>
public static class ShortcutExtensions
{
    /// <summary>Moves the world position to <paramref name="endValue"/>.</summary>
    public static TweenerCore<Vector3> TweenPosition(this Transform transform, Vector3 endValue, float duration) =>
        Bind(Tweens.To(() => transform.Position, v => Set(transform, v, static (t, x) => t.Position = x), endValue, duration), transform);

    /// <summary>Moves the world x only.</summary>
    public static TweenerCore<float> TweenPositionX(this Transform transform, float endValue, float duration) =>
        Bind(Tweens.To(() => transform.Position.X, v => Set(transform, v, static (t, x) => t.Position = t.Position with { X = x }), endValue, duration), transform);

    /// <summary>Moves the world y only.</summary>
    public static TweenerCore<float> TweenPositionY(this Transform transform, float endValue, float duration) =>
        Bind(Tweens.To(() => transform.Position.Y, v => Set(transform, v, static (t, y) => t.Position = t.Position with { Y = y }), endValue, duration), transform);

    /// <summary>Moves the world z only.</summary>
    public static TweenerCore<float> TweenPositionZ(this Transform transform, float endValue, float duration) =>
        Bind(Tweens.To(() => transform.Position.Z, v => Set(transform, v, static (t, z) => t.Position = t.Position with { Z = z }), endValue, duration), transform);

    /// <summary>Moves the local position to <paramref name="endValue"/>.</summary>
    public static TweenerCore<Vector3> TweenLocalPosition(this Transform transform, Vector3 endValue, float duration) =>
        Bind(Tweens.To(() => transform.LocalPosition, v => Set(transform, v, static (t, x) => t.LocalPosition = x), endValue, duration), transform);

    /// <summary>Moves the local x only.</summary>
    public static TweenerCore<float> TweenLocalPositionX(this Transform transform, float endValue, float duration) =>
        Bind(Tweens.To(() => transform.LocalPosition.X, v => Set(transform, v, static (t, x) => t.LocalPosition = t.LocalPosition with { X = x }), endValue, duration), transform);

    /// <summary>Moves the local y only.</summary>
    public static TweenerCore<float> TweenLocalPositionY(this Transform transform, float endValue, float duration) =>
        Bind(Tweens.To(() => transform.LocalPosition.Y, v => Set(transform, v, static (t, y) => t.LocalPosition = t.LocalPosition with { Y = y }), endValue, duration), transform);

    /// <summary>Scales the local scale to <paramref name="endValue"/>.</summary>
    public static TweenerCore<Vector3> TweenScale(this Transform transform, Vector3 endValue, float duration) =>
        Bind(Tweens.To(() => transform.LocalScale, v => Set(transform, v, static (t, s) => t.LocalScale = s), endValue, duration), transform);

    /// <summary>Scales uniformly to (<paramref name="endValue"/>, <paramref name="endValue"/>, <paramref name="endValue"/>).</summary>
    public static TweenerCore<Vector3> TweenScale(this Transform transform, float endValue, float duration) =>
        transform.TweenScale(new Vector3(endValue), duration);

    /// <summary>Scales the local x only.</summary>
    public static TweenerCore<float> TweenScaleX(this Transform transform, float endValue, float duration) =>
        Bind(Tweens.To(() => transform.LocalScale.X, v => Set(transform, v, static (t, x) => t.LocalScale = t.LocalScale with { X = x }), endValue, duration), transform);

    /// <summary>Scales the local y only.</summary>
    public static TweenerCore<float> TweenScaleY(this Transform transform, float endValue, float duration) =>
        Bind(Tweens.To(() => transform.LocalScale.Y, v => Set(transform, v, static (t, y) => t.LocalScale = t.LocalScale with { Y = y }), endValue, duration), transform);

    /// <summary>Scales the local z only.</summary>
    public static TweenerCore<float> TweenScaleZ(this Transform transform, float endValue, float duration) =>
        Bind(Tweens.To(() => transform.LocalScale.Z, v => Set(transform, v, static (t, z) => t.LocalScale = t.LocalScale with { Z = z }), endValue, duration), transform);

    /// <summary>Rotates the world rotation to the Euler angles (degrees) along the shortest path.</summary>
    public static TweenerCore<Quaternion> TweenRotation(this Transform transform, Vector3 endEulerDegrees, float duration) =>
        Bind(Tweens.To(() => transform.Rotation, v => Set(transform, v, static (t, q) => t.Rotation = q), EulerMath.FromEuler(endEulerDegrees), duration, Quaternion.Slerp), transform);

    /// <summary>Rotates the local rotation to the Euler angles (degrees) along the shortest path.</summary>
    public static TweenerCore<Quaternion> TweenLocalRotation(this Transform transform, Vector3 endEulerDegrees, float duration) =>
        Bind(Tweens.To(() => transform.LocalRotation, v => Set(transform, v, static (t, q) => t.LocalRotation = q), EulerMath.FromEuler(endEulerDegrees), duration, Quaternion.Slerp), transform);

    /// <summary>Kills every tween whose target is this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);

    /// <summary>Completes every tween whose target is this transform; returns how many.</summary>
    public static int CompleteTweens(this Transform transform) => Tweens.Complete(transform);

    private static TweenerCore<T> Bind<T>(TweenerCore<T> tween, Transform transform)
    {
        tween.Target = transform;
        tween.targetGone = () => !SceneObject.IsAlive(transform);
        return tween;
    }

    private static void Set<T>(Transform transform, T value, Action<Transform, T> assign)
    {
        // Tweens inside a sequence are not checked by the manager; a destroyed transform is simply left alone.
        if (SceneObject.IsAlive(transform))
        {
            assign(transform, value);
        }
    }
}
