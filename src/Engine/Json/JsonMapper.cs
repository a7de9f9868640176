using Newtonsoft.Json;

namespace Engine.Json;

/// <summary>
/// Object to JSON text and back, for the hot-fix code. Maps public fields and properties, arrays, lists,
/// dictionaries with string keys, enums (written as numbers, read from numbers or names), nested objects and
/// <see cref="JsonData"/> trees. Property names match exactly first, then ignoring case; unknown keys are ignored.
/// </summary>
/// <remarks>
/// Failures (malformed text, a value that does not fit its member, a reference cycle) throw <see cref="JsonException"/>.
/// Stateless and safe on any thread; a <see cref="JsonReader"/> itself is not.
/// </remarks>
public static class JsonMapper
{
    internal const int MaxDepth = 64;

    private static readonly JsonSerializer Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        ReferenceLoopHandling = ReferenceLoopHandling.Error,
        TypeNameHandling = TypeNameHandling.None,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        MaxDepth = MaxDepth,
        Formatting = Formatting.None,
        Converters = [new JsonDataConverter(), new WholeNumberNewtonsoftConverter()],
    });

    /// <summary>The compact JSON text of the object; null gives "null".</summary>
    public static string ToJson(object? obj)
    {
        var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            Translate(() =>
            {
                if (obj is JsonData data)
                {
                    JsonDataConverter.Write(writer, data);
                }
                else
                {
                    Serializer.Serialize(writer, obj);
                }

                return true;
            });
        }

        return text.ToString();
    }

    /// <summary>The JSON text as a tree; null for the text "null". The text must hold exactly one value.</summary>
    public static JsonData? ToObject(string json) => ToObject<JsonData>(json);

    /// <summary>Reads all of the reader's text as one value (the reader is not closed).</summary>
    public static JsonData? ToObject(TextReader reader) => ToObject<JsonData>(reader);

    /// <summary>The reader's next value as a tree; null for a JSON null or when the input has no more values.</summary>
    public static JsonData? ToObject(JsonReader reader) => ToObject<JsonData>(reader);

    /// <summary>A new <typeparamref name="T"/> from the JSON text, which must hold exactly one value.</summary>
    public static T? ToObject<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var reader = new StringReader(json);
        return ToObject<T>(reader);
    }

    /// <summary>A new <typeparamref name="T"/> from all of the reader's text (the reader is not closed).</summary>
    public static T? ToObject<T>(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        using var json = new JsonReader(reader, ownsSource: false, multipleValues: false);
        if (!json.Read())
        {
            throw new JsonException("the JSON text holds no value");
        }

        var value = ReadValue<T>(json);
        if (Translate(json.NextSignificant))
        {
            throw new JsonException($"unexpected text after the JSON value at line {json.Inner.LineNumber}, position {json.Inner.LinePosition}");
        }

        return value;
    }

    /// <summary>The reader's next value as a <typeparamref name="T"/>; default when the input has no more values.</summary>
    public static T? ToObject<T>(JsonReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (!reader.AtUnconsumedToken && !reader.Read())
        {
            return default;
        }

        return ReadValue<T>(reader);
    }

    internal static T Translate<T>(Func<T> action)
    {
        try
        {
            return action();
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw new JsonException(e.Message, e);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            throw new JsonException(e.Message, e);
        }
    }

    private static T? ReadValue<T>(JsonReader reader)
    {
        if (reader.Token is JsonToken.PropertyName or JsonToken.ObjectEnd or JsonToken.ArrayEnd)
        {
            throw new JsonException($"the reader stands on {reader.Token}, not at the start of a value");
        }

        reader.MarkConsumed();
        return Translate(() => Serializer.Deserialize<T>(reader.Inner));
    }
}
