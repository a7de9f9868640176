using System.Text;
using Engine;
using Engine.Json;

namespace AB;

/// <summary>Object to JSON text (the engine's <see cref="JsonMapper"/> form: public fields and properties). Failures are logged and give false.</summary>
public static class JsonWriter
{
    /// <summary>str := the JSON text of json; true. On failure str := none, the message is logged, false.</summary>
    public static bool WriteToString<T>(T json, out string? str)
    {
        try
        {
            str = JsonMapper.ToJson(json);
            return true;
        }
        catch (Exception exception)
        {
            Log.Error(exception.Message);
            str = null;
            return false;
        }
    }

    /// <summary>
    /// Writes the JSON text of json to file_name as UTF-8 with a byte-order mark, creating missing folders and
    /// replacing an old file only once the new one is complete. Any failure is logged and gives false.
    /// </summary>
    public static bool WriteToFile<T>(T json, string file_name)
    {
        if (!WriteToString(json, out var text))
        {
            return false;
        }

        try
        {
            var bytes = Encoding.UTF8.GetBytes(text!);
            FileHelper.WriteReplacing(file_name, bytes, bytes.Length, Encoding.UTF8.Preamble.ToArray());
            return true;
        }
        catch (Exception exception)
        {
            Log.Error(exception.Message);
            return false;
        }
    }
}
