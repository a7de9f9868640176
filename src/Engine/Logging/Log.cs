namespace Engine;

/// <summary>
/// The engine's log. Messages pass through verbatim (UTF-8, Chinese included) to every attached sink (the console
/// until told otherwise). The sinks belong to the current host; a host starts with those of the place it is created
/// in, so sinks set before the host exists reach it. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static Sinks State => EngineContext.Current.State<Sinks>();

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>Logs an exception at error level with its stack trace.</summary>
    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);

    public static void Write(LogLevel level, string message)
    {
        foreach (var sink in Volatile.Read(ref State.Attached))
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
        var state = State;
        lock (state)
        {
            state.Attached = [.. state.Attached, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        var state = State;
        lock (state)
        {
            state.Attached = state.Attached.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Replaces all sinks, e.g. to silence the console in tests.</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        var state = State;
        lock (state)
        {
            state.Attached = [.. newSinks];
        }
    }

    /// <summary>A host's sinks; replaced whole, so writers read them without a lock.</summary>
    private sealed class Sinks : IInheritedState
    {
        public ILogSink[] Attached = [new ConsoleLogSink()];

        public object CopyForNewContext() => new Sinks { Attached = Volatile.Read(ref Attached) };
    }
}
