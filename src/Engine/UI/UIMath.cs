using System.Numerics;

namespace Engine.UI;

/// <summary>Small numeric helpers shared by the UI controls (damping, rubber-banding, clamping).</summary>
public static class UIMath
{
    /// <summary>Clamps to 0 … 1.</summary>
    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>Interpolates from <paramref name="a"/> to <paramref name="b"/> with t clamped to 0 … 1.</summary>
    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to 0 … 1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>
    /// Critically damped spring towards <paramref name="target"/>: moves <paramref name="current"/> so that it settles in
    /// about <paramref name="smoothTime"/> seconds, updating <paramref name="velocity"/> in place. Never overshoots.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var originalTarget = target;
        var maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            velocity = deltaTime > 0f ? (output - originalTarget) / deltaTime : 0f;
        }

        return output;
    }

    /// <summary>
    /// The displacement shown when content is pulled <paramref name="overStretching"/> units past its bounds in a view
    /// of <paramref name="viewSize"/>: it grows ever more slowly and never reaches the view size.
    /// </summary>
    public static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f)
        {
            return 0f;
        }

        return (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    internal static Vector2 Lerp(Vector2 a, Vector2 b, Vector2 t) => new(a.X + ((b.X - a.X) * t.X), a.Y + ((b.Y - a.Y) * t.Y));
}
