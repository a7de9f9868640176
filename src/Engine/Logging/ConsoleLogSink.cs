using System.Text;

namespace Engine;

/// <summary>Writes log lines to standard output (information) and standard error (warnings, errors) as UTF-8.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly object WriteLock = new();

    static ConsoleLogSink()
    {
        Console.OutputEncoding = Encoding.UTF8;
    }

    /// <summary>Whether debug lines reach standard output; off unless a developer switches it on.</summary>
    public static bool ShowDebug { get; set; }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !ShowDebug)
        {
            return;
        }

        lock (WriteLock)
        {
            if (level is LogLevel.Info or LogLevel.Debug)
            {
                Console.Out.WriteLine(message);
            }
            else
            {
                Console.Error.WriteLine(level == LogLevel.Error ? "[Error] " + message : "[Warning] " + message);
            }
        }
    }
}
