using System.Text;
using Engine;
using Engine.Json;

namespace AB;

/// <summary>JSON text to object (the engine's <see cref="JsonMapper"/> mapping). Failures are logged and give false.</summary>
public static class JsonReader
{
    public const string LOG_NO_OBJECT = "JSON text holds no object";

    /// <summary>
    /// False for an empty or absent text; otherwise data := the object parsed from str, true. Malformed text,
    /// trailing content, a value of the wrong type or a bare "null" are logged and give false (data := default).
    /// </summary>
    public static bool ReadFromString<T>(out T? data, string? str)
    {
        data = default;
        if (string.IsNullOrEmpty(str))
        {
            return false;
        }

        try
        {
            var parsed = JsonMapper.ToObject<T>(str);
            if (parsed is null)
            {
                Log.Error(LOG_NO_OBJECT);
                return false;
            }

            data = parsed;
            return true;
        }
        catch (Exception exception)
        {
            Log.Error(exception.Message);
            return false;
        }
    }

    /// <summary>
    /// False for an empty or absent file name or a missing file; otherwise <see cref="ReadFromString{T}"/> on the
    /// file's whole UTF-8 text (a byte-order mark is honoured). Failures are logged and give false.
    /// </summary>
    public static bool ReadFromFile<T>(out T? data, string? file_name)
    {
        data = default;
        if (string.IsNullOrEmpty(file_name))
        {
            return false;
        }

        string? text = null;
        try
        {
            if (File.Exists(file_name))
            {
                text = File.ReadAllText(file_name, Encoding.UTF8);
            }
        }
        catch (Exception exception)
        {
            Log.Error(exception.Message);
            return false;
        }

        return ReadFromString(out data, text);
    }
}
