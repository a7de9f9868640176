using Engine;

/// <summary>
/// A curve through keys (time, value), linear between keys and flat outside them. Stored in templates as its
/// keys (kept sorted by time, however they are given).
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys = [];

    /// <summary>A curve without keys: 0 everywhere.</summary>
    public AnimationCurve()
    {
    }

    /// <summary>A curve through the given keys, in any order.</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = Sorted(keys);
    }

    /// <summary>The keys, sorted by time; setting them sorts a copy.</summary>
    [SerializeField]
    public Keyframe[] Keys
    {
        get => [.. keys];
        set => keys = Sorted(value ?? []);
    }

    /// <summary>The straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (time <= keys[0].time)
        {
            return keys[0].value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            var (t1, v1) = keys[i];
            if (time <= t1)
            {
                var (t0, v0) = keys[i - 1];
                return t1 <= t0 ? v1 : v0 + ((v1 - v0) * (time - t0) / (t1 - t0));
            }
        }

        return keys[^1].value;
    }

    private static Keyframe[] Sorted(Keyframe[] keys) => [.. keys.OrderBy(k => k.time)];
}
