namespace Engine;

/// <summary>
/// Repeats a held key the way desktop text boxes do: once when it goes down, then after <see cref="Delay"/> seconds
/// every <see cref="Interval"/> seconds while it stays down (at most once a frame). Timed on the real-time clock,
/// which the headless host simulates. Main thread only.
/// </summary>
public sealed class KeyRepeat
{
    private readonly Dictionary<KeyCode, double> nextAt = [];

    /// <summary>Seconds from the press to the first repeat.</summary>
    public double Delay { get; set; } = 0.5;

    /// <summary>Seconds between repeats.</summary>
    public double Interval { get; set; } = 1.0 / 30.0;

    /// <summary>True in the frame <paramref name="key"/> goes down and in each frame a repeat falls due while it is held.</summary>
    public bool Fires(KeyCode key)
    {
        var now = Time.RealtimeSinceStart;
        if (Input.GetKeyDown(key))
        {
            nextAt[key] = now + Delay;
            return true;
        }

        if (!Input.GetKey(key))
        {
            nextAt.Remove(key);
            return false;
        }

        if (!nextAt.TryGetValue(key, out var due) || now + 1e-9 < due)
        {
            return false;
        }

        nextAt[key] = Math.Max(due + Interval, now);
        return true;
    }

    /// <summary>Forgets held keys (a key held while focus arrives does not repeat).</summary>
    public void Reset() => nextAt.Clear();
}
