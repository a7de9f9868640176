namespace Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,

    /// <summary>Developer detail; the console shows it only when asked to (<see cref="ConsoleLogSink.ShowDebug"/>).</summary>
    Debug,
}
