/*
 * Turns each message into one short line and queues it, evicting from the front under a shared
 * lock.
 */
namespace Engine.Diagnostics;

/// <summary>The last few log lines, for the developer overlay. Safe from any thread.</summary>
public sealed class RecentLogSink(int capacity = 6) : ILogSink
{
    private readonly Queue<string> lines = new();

    public void Write(LogLevel level, string message)
    {
        var line = (level == LogLevel.Info ? string.Empty : "[" + level + "] ") + message.ReplaceLineEndings(" ");
        lock (lines)
        {
            // Stored text never exceeds 120 characters: 117 kept plus three dots.
            lines.Enqueue(line.Length > 120 ? line[..117] + "..." : line);
            while (lines.Count > capacity)
            {
                lines.Dequeue();
            }
        }
    }

    public string[] Lines()
    {
        lock (lines)
        {
            // A copy, oldest first, so callers read it without the lock.
            return [.. lines];
        }
    }
}
