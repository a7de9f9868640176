using System.Text;

namespace Engine;

/// <summary>Appends log lines to a UTF-8 file, one line per message, flushed as written so a crash keeps them.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object writeLock = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public void Write(LogLevel level, string message)
    {
        lock (writeLock)
        {
            writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}");
        }
    }

    public void Dispose()
    {
        lock (writeLock)
        {
            writer.Dispose();
        }
    }
}
