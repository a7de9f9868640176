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

    public void Write(LogLevel level, string message)
    {
        lock (WriteLock)
        {
            if (level == LogLevel.Info)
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
