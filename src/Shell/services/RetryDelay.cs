using System.Collections;
using System.Collections.Immutable;
using System.Diagnostics;
using System.Globalization;
using Engine;

/// <summary>
/// How long every retry of the shell waits: a random delay between 0 and the exponential back-off cap ("full
/// jitter"), so that a million clients that failed in the same second do not all come back in the same second; and,
/// when the server said when to come back (Retry-After), not before then. Any thread.
/// </summary>
public static class RetryDelay
{
    /// <summary>The longest wait a Retry-After may ask for; a longer one (or a date far ahead) is cut to this.</summary>
    public static readonly TimeSpan MaxRetryAfter = TimeSpan.FromMinutes(1);

    // The preferred HTTP date and the two obsolete forms a server may still send.
    private static readonly ImmutableArray<string> HttpDateFormats = ["r", "dddd, dd-MMM-yy HH:mm:ss 'GMT'", "ddd MMM d HH:mm:ss yyyy"];

    private static RetryDelayState State => ShellContext.Current.State<RetryDelayState>();

    /// <summary>Makes the random part repeatable (tests); none goes back to the shared random source.</summary>
    public static void Seed(int? seed)
    {
        var state = State;
        lock (state.Gate)
        {
            state.Seeded = seed is { } value ? new Random(value) : null;
        }
    }

    /// <summary>The back-off cap of a retry: first × 2^retry (retry 0 is the first one), never above max.</summary>
    public static TimeSpan Cap(TimeSpan first, int retry, TimeSpan max)
    {
        if (first <= TimeSpan.Zero)
        {
            return TimeSpan.Zero;
        }

        var seconds = first.TotalSeconds * Math.Pow(2, Math.Clamp(retry, 0, 30));
        return seconds >= max.TotalSeconds ? max : TimeSpan.FromSeconds(seconds);
    }

    /// <summary>A random delay in [0, cap).</summary>
    public static TimeSpan Jitter(TimeSpan cap) => cap <= TimeSpan.Zero ? TimeSpan.Zero : cap * NextDouble();

    /// <summary>
    /// The wait before a retry: full jitter over <see cref="Cap"/>, after the Retry-After the server gave (capped at
    /// <see cref="MaxRetryAfter"/>). The jitter stays on top of a Retry-After, since every client got the same one.
    /// </summary>
    public static TimeSpan Next(TimeSpan first, int retry, TimeSpan max, TimeSpan? retryAfter = null) =>
        (retryAfter is { } after ? Clamp(after) : TimeSpan.Zero) + Jitter(Cap(first, retry, max));

    /// <summary>
    /// A routine that waits the pause on the wall clock, one frame at a time: the server counts its Retry-After in
    /// real seconds, whatever the frame clock does (a headless run's frames take no real time). Main thread.
    /// </summary>
    public static IEnumerator Wait(TimeSpan pause)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < pause)
        {
            yield return null;
        }
    }

    /// <summary>
    /// A Retry-After value: delay seconds ("120") or an HTTP date, relative to now; none when absent or unreadable.
    /// A date in the past is no wait; anything longer than <see cref="MaxRetryAfter"/> is cut to it.
    /// </summary>
    public static TimeSpan? ParseRetryAfter(string? value, DateTimeOffset now)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }

        var text = value.Trim();
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
        {
            return seconds >= MaxRetryAfter.TotalSeconds ? MaxRetryAfter : TimeSpan.FromSeconds(seconds);
        }

        foreach (var format in HttpDateFormats)
        {
            if (DateTimeOffset.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AllowInnerWhite, out var date))
            {
                return Clamp(date - now);
            }
        }

        return null;
    }

    /// <summary><see cref="ParseRetryAfter(string?, DateTimeOffset)"/> against the current time.</summary>
    public static TimeSpan? ParseRetryAfter(string? value) => ParseRetryAfter(value, DateTimeOffset.UtcNow);

    private static TimeSpan Clamp(TimeSpan wait) => wait <= TimeSpan.Zero ? TimeSpan.Zero : wait >= MaxRetryAfter ? MaxRetryAfter : wait;

    private static double NextDouble()
    {
        var state = State;
        lock (state.Gate)
        {
            return state.Seeded?.NextDouble() ?? Random.Shared.NextDouble();
        }
    }
}

/// <summary>The retry waits' random source in a run's <see cref="ShellContext"/>: seeded (tests) or none (the shared one).</summary>
internal sealed class RetryDelayState
{
    public Lock Gate { get; } = new();

    public Random? Seeded { get; set; }
}
