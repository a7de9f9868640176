using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

using StjException = System.Text.Json.JsonException;

namespace Engine.Json;

/// <summary>
/// Object to JSON text and back, for the hot-fix code. Maps public fields and properties, arrays, lists,
/// dictionaries with string keys, enums (written as numbers, read from numbers or names), nested objects and
/// <see cref="JsonData"/> trees. Property names match ignoring case; unknown keys are ignored.
/// </summary>
/// <remarks>
/// Failures (malformed text, a value that does not fit its member, a reference cycle) throw <see cref="JsonException"/>.
/// Stateless and safe on any thread; a <see cref="JsonReader"/> itself is not. What the mapper learns of a type of
/// an unloadable script domain is kept with that domain and goes when it is unloaded.
/// </remarks>
public static class JsonMapper
{
    internal const int MaxDepth = 64;

    private static readonly OptionsByAssembly Options = new(Create);

    /// <summary>The compact JSON text of the object; null gives "null".</summary>
    public static string ToJson(object? obj)
    {
        try
        {
            return obj is JsonData data ? Write(data) : JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), Options.For(obj?.GetType() ?? typeof(object)));
        }
        catch (Exception e) when (IsMappingFailure(e))
        {
            throw Wrap(e);
        }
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
        try
        {
            // The serializer itself refuses no value, more than one, and anything after it.
            return JsonSerializer.Deserialize<T>(json, Options.For(typeof(T)));
        }
        catch (Exception e) when (IsMappingFailure(e))
        {
            throw Wrap(e);
        }
    }

    /// <summary>A new <typeparamref name="T"/> from all of the reader's text (the reader is not closed).</summary>
    public static T? ToObject<T>(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return ToObject<T>(reader.ReadToEnd());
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

    internal static JsonException Wrap(Exception e) => new(e.Message, e);

    private static bool IsMappingFailure(Exception e) =>
        e is StjException or NotSupportedException or InvalidOperationException or FormatException or OverflowException
            or InvalidCastException or ArgumentException;

    private static string Write(JsonData data)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, MaxDepth = MaxDepth }))
        {
            JsonDataConverter.WriteData(writer, data);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static T? ReadValue<T>(JsonReader reader)
    {
        if (reader.Token is JsonToken.PropertyName or JsonToken.ObjectEnd or JsonToken.ArrayEnd)
        {
            throw new JsonException($"the reader stands on {reader.Token}, not at the start of a value");
        }

        var options = Options.For(typeof(T));
        try
        {
            return reader.ReadCurrentValue((ref Utf8JsonReader r) => JsonSerializer.Deserialize<T>(ref r, options));
        }
        catch (Exception e) when (IsMappingFailure(e))
        {
            throw Wrap(e);
        }
    }

    // Saved text keeps the order it always had: fields, then properties, each in declaration order.
    private static void FieldsFirst(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (var property in info.Properties)
        {
            property.Order = property.AttributeProvider is System.Reflection.FieldInfo ? 0 : 1;
        }
    }

    private static JsonSerializerOptions Create(IJsonTypeInfoResolver resolver)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            MaxDepth = MaxDepth,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            ReadCommentHandling = JsonCommentHandling.Skip,
            ReferenceHandler = null,
            TypeInfoResolver = resolver.WithAddedModifier(FieldsFirst),
        };
        options.Converters.Add(new JsonDataConverter());
        options.Converters.Add(new LenientStringConverter());
        options.Converters.Add(new WholeNumberConverterFactory());
        options.Converters.Add(new FloatingPointConverter());
        options.Converters.Add(new NumericEnumConverterFactory());
        options.MakeReadOnly();
        return options;
    }
}
