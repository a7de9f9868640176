/*
 * Turns a normalised time into eased progress through one entry point, Evaluate, which settles
 * both ends first and then picks a formula by ease. Simple curves are computed inline, while the
 * in-out power, in-out back and bounce shapes go through private helpers. The in and in-out
 * bounces are mirrored or halved from the single out-bounce helper, so a change there alters all
 * three. Nothing is stored between calls; the default ease is read only for Unset.
 */
namespace Engine.Tweening;

/// <summary>Evaluates the curves of <see cref="Ease"/>. Pure functions, safe on any thread.</summary>
public static class EaseFunctions
{
    /// <summary>
    /// Depth of the pull-back: InBack dips to about -0.1 near t = 0.42. The cubic weight is this
    /// plus 1, so the two terms still differ by exactly 1 at t = 1.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    private const float HalfPi = MathF.PI / 2f;

    /// <summary>
    /// Progress at normalised time <paramref name="t"/> (clamped to 0…1). Every curve gives exactly 0 at t = 0 and
    /// exactly 1 at t = 1. <see cref="Ease.Unset"/> evaluates the current default ease.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The end checks do more than clamp: InExpo's formula gives 2^-10, about 0.001, at t = 0,
        // and OutExpo's stops as far short of 1 at t = 1.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        // Unset re-enters with the default ease; a default that is itself Unset becomes OutQuad,
        // which keeps the recursion from running forever. Undefined enum values fall through to
        // linear.
        return ease switch
        {
            Ease.Unset => Evaluate(Tweens.DefaultEaseType == Ease.Unset ? Ease.OutQuad : Tweens.DefaultEaseType, t),
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * HalfPi),
            Ease.OutSine => MathF.Sin(t * HalfPi),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
            Ease.InOutQuad => InOutPower(t, 2),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3),
            Ease.InOutCubic => InOutPower(t, 3),
            Ease.InQuart => MathF.Pow(t, 4),
            Ease.OutQuart => 1f - MathF.Pow(1f - t, 4),
            Ease.InOutQuart => InOutPower(t, 4),
            Ease.InQuint => MathF.Pow(t, 5),
            Ease.OutQuint => 1f - MathF.Pow(1f - t, 5),
            Ease.InOutQuint => InOutPower(t, 5),
            Ease.InExpo => MathF.Pow(2f, (10f * t) - 10f),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f
                ? MathF.Pow(2f, (20f * t) - 10f) / 2f
                : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f,
            Ease.InCirc => 1f - MathF.Sqrt(1f - (t * t)),
            Ease.OutCirc => MathF.Sqrt(1f - ((t - 1f) * (t - 1f))),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - (4f * t * t))) / 2f
                : (MathF.Sqrt(1f - MathF.Pow((-2f * t) + 2f, 2)) + 1f) / 2f,
            Ease.InElastic => -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((t * 10f) - 10.75f) * (2f * MathF.PI / 3f)),
            Ease.OutElastic => (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * (2f * MathF.PI / 3f))) + 1f,
            Ease.InOutElastic => t < 0.5f
                ? -(MathF.Pow(2f, (20f * t) - 10f) * MathF.Sin(((20f * t) - 11.125f) * (2f * MathF.PI / 4.5f))) / 2f
                : (MathF.Pow(2f, (-20f * t) + 10f) * MathF.Sin(((20f * t) - 11.125f) * (2f * MathF.PI / 4.5f)) / 2f) + 1f,
            Ease.InBack => ((BackOvershoot + 1f) * t * t * t) - (BackOvershoot * t * t),
            Ease.OutBack => 1f + ((BackOvershoot + 1f) * MathF.Pow(t - 1f, 3)) + (BackOvershoot * MathF.Pow(t - 1f, 2)),
            Ease.InOutBack => InOutBack(t),
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f,
            _ => t,
        };
    }

    /// <summary>
    /// The factor 2^(power - 1) makes both halves meet at 0.5. With power 2, t = 0.25 gives 2 ×
    /// 0.0625 = 0.125 and t = 0.75 gives 1 - 0.25 / 2 = 0.875.
    /// </summary>
    private static float InOutPower(float t, int power) =>
        t < 0.5f ? MathF.Pow(2f, power - 1) * MathF.Pow(t, power) : 1f - (MathF.Pow((-2f * t) + 2f, power) / 2f);

    private static float InOutBack(float t)
    {
        // Each half covers only half the range, so the larger constant keeps the overshoot near
        // 0.1: t = 0.25 gives about -0.1, t = 0.75 about 1.1.
        const float c2 = BackOvershoot * 1.525f;
        return t < 0.5f
            ? MathF.Pow(2f * t, 2) * (((c2 + 1f) * 2f * t) - c2) / 2f
            : ((MathF.Pow((2f * t) - 2f, 2) * (((c2 + 1f) * ((t * 2f) - 2f)) + c2)) + 2f) / 2f;
    }

    private static float OutBounce(float t)
    {
        // Equals 2.75 squared, so the first arc reaches exactly 1 at t = 1 / 2.75.
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }

        if (t < 2f / d1)
        {
            // Centres t on this arc's lowest point. The added height makes both arc ends touch 1:
            // half a width away, 7.5625 × (0.5 / 2.75)² = 0.25, plus 0.75. At t = 0.5 the result
            // is about 0.766.
            t -= 1.5f / d1;
            return (n1 * t * t) + 0.75f;
        }

        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return (n1 * t * t) + 0.9375f;
        }

        // The last arc is half as wide as the one before and ends at 1 when t = 1.
        t -= 2.625f / d1;
        return (n1 * t * t) + 0.984375f;
    }
}
