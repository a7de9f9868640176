using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// Reads a settings file over compiled defaults, key by key: a key whose value is null (where the setting cannot be
/// absent) or of the wrong type keeps its default and is logged as one line naming the key. Values never reach the
/// log, since some settings are keys and tokens. Unknown keys are ignored.
/// </summary>
internal static class SettingsFile
{

    /// <summary>Fills <paramref name="target"/> from the file at <paramref name="path"/>; a missing file changes nothing.</summary>
    public static void Populate<T>(string path, T target)
        where T : class
    {
        if (!File.Exists(path))
        {
            return;
        }

        var fileName = Path.GetFileName(path);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error(Prefix<T>() + fileName + " ignored: " + (exception is JsonException ? "not a JSON object" : exception.GetType().Name));
            return;
        }

        using var owned = document;
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            Engine.Log.Error(Prefix<T>() + fileName + " ignored: not a JSON object");
            return;
        }

        foreach (var property in document.RootElement.EnumerateObject())
        {
            var field = typeof(T).GetField(property.Name, BindingFlags.Public | BindingFlags.Instance)
                ?? typeof(T).GetField(property.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (field is null || field.IsInitOnly || field.IsDefined(typeof(JsonIgnoreAttribute)))
            {
                continue;
            }

            if (property.Value.ValueKind == JsonValueKind.Null)
            {
                if (new NullabilityInfoContext().Create(field).WriteState == NullabilityState.Nullable)
                {
                    field.SetValue(target, null);
                }
                else
                {
                    Reject<T>(fileName, field.Name, "null");
                }

                continue;
            }

            try
            {
                var value = property.Value.Deserialize(ShellJsonContext.Default.Options.GetTypeInfo(field.FieldType));
                if (value is null && new NullabilityInfoContext().Create(field).WriteState != NullabilityState.Nullable)
                {
                    Reject<T>(fileName, field.Name, "null");
                    continue;
                }

                field.SetValue(target, value);
            }
            catch (Exception exception) when (exception is JsonException or NotSupportedException or ArgumentException or FormatException or InvalidCastException or OverflowException)
            {
                Reject<T>(fileName, field.Name, "not " + Describe(field.FieldType));
            }
        }
    }

    /// <summary>Logs that a key's value was not taken and its default applies.</summary>
    public static void Reject<T>(string fileName, string key, string reason) =>
        Engine.Log.Error(Prefix<T>() + fileName + ": \"" + key + "\" ignored (" + reason + "), the default applies");

    private static string Prefix<T>() => typeof(T).Name + ": ";

    private static string Describe(Type type)
    {
        var core = Nullable.GetUnderlyingType(type) ?? type;
        if (core == typeof(string))
        {
            return "a text";
        }

        if (core == typeof(bool))
        {
            return "true or false";
        }

        if (core.IsPrimitive)
        {
            return "a number";
        }

        return core.IsGenericType ? "a list" : "a " + core.Name;
    }
}
