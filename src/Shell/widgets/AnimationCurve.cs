/// <summary>A curve through keys (time, value), linear between keys and flat outside them.</summary>
public sealed class AnimationCurve
{
    private readonly List<(float Time, float Value)> keys;

    /// <summary>A curve through the given keys (sorted by time); no keys gives 0 everywhere.</summary>
    public AnimationCurve(params (float Time, float Value)[] keys)
    {
        this.keys = [.. keys.OrderBy(k => k.Time)];
    }

    /// <summary>The straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new((timeStart, valueStart), (timeEnd, valueEnd));

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        if (keys.Count == 0)
        {
            return 0f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            var (t1, v1) = keys[i];
            if (time <= t1)
            {
                var (t0, v0) = keys[i - 1];
                return t1 <= t0 ? v1 : v0 + ((v1 - v0) * (time - t0) / (t1 - t0));
            }
        }

        return keys[^1].Value;
    }
}
