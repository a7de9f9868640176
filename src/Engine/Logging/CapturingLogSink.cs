/*
 * Collects log lines in one list guarded by a lock, since any thread may log. The queries work on
 * copies taken through Entries, so they hold the lock only while copying.
 */
namespace Engine;

/// <summary>Keeps every log line in memory, for tests that assert on what was logged.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly object entriesLock = new();
    private readonly List<(LogLevel Level, string Message)> entries = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (entriesLock)
            {
                // The copy lets a caller enumerate while other threads write; it does not show
                // lines added later.
                return entries.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    public void Write(LogLevel level, string message)
    {
        lock (entriesLock)
        {
            entries.Add((level, message));
        }
    }

    public bool Contains(string fragment) => Messages.Any(m => m.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Counts matching lines, not occurrences: a line holding the fragment twice adds one.
    /// </summary>
    public int Count(string fragment) => Messages.Count(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (entriesLock)
        {
            entries.Clear();
        }
    }
}
