namespace Engine;

/// <summary>Receives every log line. Called on the thread that logged; implementations must be thread-safe.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
