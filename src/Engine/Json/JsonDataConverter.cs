/*
 * Converts between JSON text and JsonData trees for System.Text.Json. Read and Write only forward
 * to the static ReadData and WriteData, which call themselves for each nested value and keep no
 * state between calls. ReadData expects the reader on a value's first token and leaves it on the
 * last, which is what lets the nested calls share one reader. WriteData picks the output from the
 * node's type.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

using StjException = System.Text.Json.JsonException;

namespace Engine.Json;

/// <summary>Lets <see cref="JsonData"/> appear anywhere in mapped objects, in both directions.</summary>
internal sealed class JsonDataConverter : JsonConverter<JsonData>
{
    /// <summary>
    /// Routes nulls through Read and Write too, so ReadData and WriteData decide how a null is
    /// handled.
    /// </summary>
    public override bool HandleNull => true;

    public override JsonData? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadData(ref reader);

    public override void Write(Utf8JsonWriter writer, JsonData? value, JsonSerializerOptions options) => WriteData(writer, value);

    /// <summary>The value the reader stands on (and reads to its end) as a tree; null for JSON null. Later duplicate keys win.</summary>
    internal static JsonData? ReadData(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var obj = new JsonData();
                // Typed before any key is read, so {} stays an empty object; an untyped node would
                // be written back as null.
                obj.SetJsonType(JsonType.Object);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = reader.GetString()!;
                    // Steps from the name to the first token of its value, where ReadData must
                    // start.
                    reader.Read();
                    // The indexer replaces an existing key: {"a":1,"a":2} gives a single "a"
                    // holding 2.
                    obj[key] = ReadData(ref reader);
                }

                return obj;
            case JsonTokenType.StartArray:
                var array = new JsonData();
                array.SetJsonType(JsonType.Array);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // A JSON null is added as a null item, so later items keep their positions.
                    array.Add(ReadData(ref reader));
                }

                return array;
            case JsonTokenType.Null:
                return null;
            default:
                // Scalars are matched on both the token and the runtime type of its value; any
                // other pair throws.
                return JsonReader.Current(ref reader) switch
                {
                    (JsonToken.Int, int i) => new JsonData(i),
                    (JsonToken.Long, long l) => new JsonData(l),
                    (JsonToken.Double, double d) => new JsonData(d),
                    (JsonToken.String, string s) => new JsonData(s),
                    (JsonToken.Boolean, bool b) => new JsonData(b),
                    var (token, _) => throw new StjException("unexpected JSON token " + token),
                };
        }
    }

    internal static void WriteData(Utf8JsonWriter writer, JsonData? value)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }

        switch (value.GetJsonType())
        {
            case JsonType.Object:
                writer.WriteStartObject();
                foreach (var (key, item) in value.Properties)
                {
                    writer.WritePropertyName(key);
                    WriteData(writer, item);
                }

                writer.WriteEndObject();
                break;
            case JsonType.Array:
                writer.WriteStartArray();
                foreach (var item in value)
                {
                    WriteData(writer, item);
                }

                writer.WriteEndArray();
                break;
            case JsonType.String:
                writer.WriteStringValue(value.Text);
                break;
            case JsonType.Int or JsonType.Long:
                writer.WriteNumberValue(value.Integer);
                break;
            case JsonType.Double:
                // Keeps the type in the text: 2 is written as 2.0, and NaN as the string "NaN".
                FloatingPointConverter.WriteDouble(writer, value.Real);
                break;
            case JsonType.Boolean:
                writer.WriteBooleanValue(value.Boolean);
                break;
            // A node that was never given a type is written as null.
            default:
                writer.WriteNullValue();
                break;
        }
    }
}
