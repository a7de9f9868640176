using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Key-value settings that survive a restart: each key holds one 32-bit int, one 32-bit float or one string.
/// The store lives in memory and is read from its file lazily on first use; <see cref="Save"/> writes it back.
/// </summary>
/// <remarks>
/// Meant for the main thread; every member takes a lock, so a call from another thread is safe but serialised.
/// Writes are atomic: the new content goes to a temporary file beside the settings file, is flushed to disk and
/// is then renamed over the old file, so an interrupted save (crash, kill -9) leaves the previous save intact.
/// A missing file gives empty settings silently; an unreadable file gives empty settings, one error log line,
/// and stays on disk (copied to <c>FilePath + ".corrupt"</c>) until the next successful save replaces it.
/// Pending changes are also saved when the application quits (<see cref="Application.Quitting"/>). An engine reset
/// (every new host) drops the in-memory copy without saving, as a restart would.
/// </remarks>
public static class PersistentSettings
{
    /// <summary>Default file name under <see cref="Application.PersistentRoot"/>.</summary>
    public const string DefaultFileName = "settings.json";

    /// <summary>Logged (followed by the path and the reason) when the settings file cannot be read.</summary>
    public const string CorruptFileLog = "[PersistentSettings] - settings file is unreadable, starting with empty settings: ";

    /// <summary>Logged (followed by the path and the reason) when a save fails; the previous file is kept.</summary>
    public const string SaveFailedLog = "[PersistentSettings] - save failed, previous settings file kept: ";

    internal const string TempSuffix = ".tmp";
    internal const string CorruptSuffix = ".corrupt";
    private const int FormatVersion = 1;


    /// <summary>
    /// The settings file. Defaults to <see cref="Application.PersistentRoot"/>/"settings.json"; set it to use another
    /// file (null restores the default). Changing it drops unsaved changes: the next use reads the new file.
    /// A host starts with the path chosen where it is created, and reads the file afresh.
    /// </summary>
    public static string? FilePath
    {
        get
        {
            lock (State)
            {
                return ResolvedPath();
            }
        }

        set
        {
            lock (State)
            {
                State.FilePathOverride = value is null ? null : Path.GetFullPath(value);
                DropInMemoryCopyLocked();
            }
        }
    }

    /// <summary>Test seam: runs after the temporary file is written and flushed, before it replaces the old file.</summary>
    internal static Action<string>? BeforeReplace
    {
        get => State.BeforeReplace;
        set => State.BeforeReplace = value;
    }

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public static bool HasUnsavedChanges
    {
        get
        {
            lock (State)
            {
                return State.Dirty;
            }
        }
    }

    public static void SetInt(string key, int value) => Set(key, SettingValue.OfInt(value));

    public static void SetFloat(string key, float value) => Set(key, SettingValue.OfFloat(value));

    /// <summary>Stores the string; a null value is stored as the empty string.</summary>
    public static void SetString(string key, string? value) => Set(key, SettingValue.OfString(value ?? string.Empty));

    /// <summary>The int stored under the key; <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v.Kind == SettingKind.Int ? v.Int : defaultValue;

    /// <summary>The float stored under the key; <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) && v.Kind == SettingKind.Float ? v.Float : defaultValue;

    /// <summary>The string stored under the key; <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var v) && v.Kind == SettingKind.String ? v.String! : defaultValue;

    /// <summary>Whether any value, of any kind, is stored under the key.</summary>
    public static bool HasKey(string key) => TryGet(key, out _);

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (State)
        {
            if (Loaded().Remove(key))
            {
                State.Dirty = true;
            }
        }
    }

    /// <summary>Removes every key. Like every change, it reaches the disk with the next <see cref="Save"/>.</summary>
    public static void DeleteAll()
    {
        lock (State)
        {
            var map = Loaded();
            if (map.Count > 0 || State.LoadedFileWasCorrupt)
            {
                map.Clear();
                State.Dirty = true;
            }
        }
    }

    /// <summary>
    /// Writes the settings to their file if anything changed since the last load or save. Returns true when the
    /// file now holds the in-memory settings; false (one error log line) when writing failed, in which case the
    /// previous file is untouched and the changes stay pending for the next save.
    /// </summary>
    public static bool Save()
    {
        lock (State)
        {
            if (State.Values is null || !State.Dirty)
            {
                return true;
            }

            var path = ResolvedPath();
            var temp = path + TempSuffix;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                WriteFile(temp, State.Values);
                BeforeReplace?.Invoke(temp);
                if (State.LoadedFileWasCorrupt && File.Exists(path))
                {
                    // Keep the unreadable file for inspection rather than losing it to the rename.
                    File.Copy(path, path + CorruptSuffix, overwrite: true);
                }

                File.Move(temp, path, overwrite: true);
                State.Dirty = false;
                State.LoadedFileWasCorrupt = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                TryDelete(temp);
                Log.Error(SaveFailedLog + path + ": " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Forgets the in-memory copy without saving; the next use reads the file again.</summary>
    internal static void DropInMemoryCopy()
    {
        lock (State)
        {
            DropInMemoryCopyLocked();
        }
    }

    private static void DropInMemoryCopyLocked()
    {
        State.Values = null;
        State.Dirty = false;
        State.LoadedFileWasCorrupt = false;
    }

    private static void SaveOnQuit() => Save();

    private static string ResolvedPath() => State.FilePathOverride ?? Path.Combine(Application.PersistentRoot, DefaultFileName);

    private static void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (State)
        {
            Loaded()[key] = value;
            State.Dirty = true;
        }
    }

    private static bool TryGet(string key, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (State)
        {
            return Loaded().TryGetValue(key, out value);
        }
    }

    private static Dictionary<string, SettingValue> Loaded()
    {
        if (State.Values is not null)
        {
            return State.Values;
        }

        var path = ResolvedPath();
        State.Values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        State.Dirty = false;
        State.LoadedFileWasCorrupt = false;

        // An engine reset clears the quit handlers, so each load subscribes again (once).
        Application.Quitting -= SaveOnQuit;
        Application.Quitting += SaveOnQuit;
        if (!File.Exists(path))
        {
            return State.Values;
        }

        try
        {
            ReadFile(path, State.Values);
        }
        catch (Exception e)
        {
            // Whatever is wrong with the file, the game starts; the file itself stays until a save replaces it.
            State.Values.Clear();
            State.LoadedFileWasCorrupt = true;
            Log.Error(CorruptFileLog + path + ": " + e.Message);
        }

        return State.Values;
    }

    // File format: { "format": 1, "values": { "<key>": { "type": "int"|"float"|"string", "value": ... }, ... } }.
    // Non-finite floats are written as the strings "NaN", "Infinity" and "-Infinity".
    private static void WriteFile(string path, Dictionary<string, SettingValue> map)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 16 * 1024);
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteStartObject("values");
            foreach (var (key, value) in map)
            {
                json.WriteStartObject(key);
                switch (value.Kind)
                {
                    case SettingKind.Int:
                        json.WriteString("type", "int");
                        json.WriteNumber("value", value.Int);
                        break;
                    case SettingKind.Float:
                        json.WriteString("type", "float");
                        if (float.IsFinite(value.Float))
                        {
                            // Widened to double: its shortest text parses back to the same double, hence the same float.
                            json.WriteNumber("value", (double)value.Float);
                        }
                        else
                        {
                            json.WriteString("value", value.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                    default:
                        json.WriteString("type", "string");
                        json.WriteString("value", value.String);
                        break;
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        stream.Flush(flushToDisk: true);
    }

    private static void ReadFile(string path, Dictionary<string, SettingValue> map)
    {
        string text;
        using (var reader = new StreamReader(path, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
        {
            text = reader.ReadToEnd();
        }

        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the settings file does not hold an object");
        }

        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
            || !format.TryGetInt32(out var version) || version != FormatVersion)
        {
            throw new FormatException("unknown settings file format");
        }

        if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the settings file has no \"values\" object");
        }

        foreach (var property in entries.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"setting \"{property.Name}\" is not an object");
            }

            var entry = property.Value;
            var type = entry.TryGetProperty("type", out var typeElement) && typeElement.ValueKind == JsonValueKind.String ? typeElement.GetString() : null;
            if (!entry.TryGetProperty("value", out var raw) || raw.ValueKind == JsonValueKind.Null)
            {
                throw new FormatException($"setting \"{property.Name}\" has no value");
            }

            map[property.Name] = type switch
            {
                "int" when raw.ValueKind == JsonValueKind.Number && raw.TryGetInt64(out var whole) => SettingValue.OfInt(checked((int)whole)),
                "float" when raw.ValueKind == JsonValueKind.Number => SettingValue.OfFloat((float)raw.GetDouble()),
                "float" when raw.ValueKind == JsonValueKind.String =>
                    SettingValue.OfFloat(float.Parse(raw.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)),
                "string" when raw.ValueKind == JsonValueKind.String => SettingValue.OfString(raw.GetString()!),
                _ => throw new FormatException($"setting \"{property.Name}\" has an invalid type or value"),
            };
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: the next save overwrites it and loads never read it.
        }
    }

    private static Store State => EngineContext.Current.State<Store>();

    /// <summary>A host's copy of the settings; its lock guards it. The chosen file carries over to a new host.</summary>
    private sealed class Store : IInheritedState
    {
        public Dictionary<string, SettingValue>? Values;
        public string? FilePathOverride;
        public bool Dirty;
        public bool LoadedFileWasCorrupt;
        public Action<string>? BeforeReplace;

        public object CopyForNewContext()
        {
            lock (this)
            {
                return new Store { FilePathOverride = FilePathOverride };
            }
        }
    }
}
