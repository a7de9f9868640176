namespace Engine.Tests.Settings;

/// <summary>Points the settings at a fresh folder of their own and captures the log.</summary>
public abstract class SettingsFixture : IDisposable
{
    protected SettingsFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "settings-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Log.SetSinks(LogSink);
        PersistentSettings.BeforeReplace = null;
        PersistentSettings.FilePath = Path.Combine(Folder, "settings.json");
    }

    protected CapturingLogSink LogSink { get; } = new();

    protected string Folder { get; }

    protected static string SettingsFile => PersistentSettings.FilePath!;

    protected int ErrorCount => LogSink.Entries.Count(e => e.Level == LogLevel.Error);

    /// <summary>What a restart does to the settings: memory gone, file still there.</summary>
    protected static void Restart() => PersistentSettings.DropInMemoryCopy();

    public void Dispose()
    {
        PersistentSettings.BeforeReplace = null;
        PersistentSettings.FilePath = null;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
