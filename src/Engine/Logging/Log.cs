namespace Engine;

/// <summary>
/// The engine's log. Messages pass through verbatim (UTF-8, Chinese included) to every attached sink.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object SinksLock = new();
    private static ILogSink[] sinks = [new ConsoleLogSink()];

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>Logs an exception at error level with its stack trace.</summary>
    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);

    public static void Write(LogLevel level, string message)
    {
        foreach (var sink in Volatile.Read(ref sinks))
        {
            try
            {
                sink.Write(level, message);
            }
            catch (Exception)
            {
                // A broken sink must never take the caller down with it.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (SinksLock)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinksLock)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Replaces all sinks, e.g. to silence the console in tests.</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (SinksLock)
        {
            sinks = [.. newSinks];
        }
    }
}
