/*
 * Converts between JSON text and JsonData trees inside the Newtonsoft serializer. Reading loads
 * the next value whole as a JToken, then JsonReader.ToData turns it into nodes. Writing walks the
 * tree recursively and emits tokens straight to the writer.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Json;

/// <summary>Lets <see cref="JsonData"/> appear anywhere in mapped objects, in both directions.</summary>
internal sealed class JsonDataConverter : JsonConverter<JsonData>
{
    /// <summary>
    /// The last of several equal keys wins, so {"a":1,"a":2} gives a = 2. Comments must be dropped
    /// here, since ToData would turn a comment token into a string node.
    /// </summary>
    internal static readonly JsonLoadSettings LoadSettings = new()
    {
        CommentHandling = CommentHandling.Ignore,
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Replace,
        LineInfoHandling = LineInfoHandling.Ignore,
    };

    public override JsonData? ReadJson(Newtonsoft.Json.JsonReader reader, Type objectType, JsonData? existingValue, bool hasExistingValue, JsonSerializer serializer) =>
        Engine.Json.JsonReader.ToData(JToken.ReadFrom(reader, LoadSettings));

    public override void WriteJson(JsonWriter writer, JsonData? value, JsonSerializer serializer) => Write(writer, value);

    /// <summary>
    /// Static so that JsonMapper.ToJson can write a root tree without going through the serializer.
    /// </summary>
    internal static void Write(JsonWriter writer, JsonData? value)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }

        switch (value.GetJsonType())
        {
            case JsonType.Object:
                writer.WriteStartObject();
                foreach (var (key, item) in value.Properties)
                {
                    writer.WritePropertyName(key);
                    Write(writer, item);
                }

                writer.WriteEndObject();
                break;
            case JsonType.Array:
                writer.WriteStartArray();
                foreach (var item in value)
                {
                    Write(writer, item);
                }

                writer.WriteEndArray();
                break;
            case JsonType.String:
                writer.WriteValue(value.Text);
                break;
            // Both types keep their value in the same long field, so 5 is written alike for either
            // and reads back as an Int.
            case JsonType.Int or JsonType.Long:
                writer.WriteValue(value.Integer);
                break;
            case JsonType.Double:
                writer.WriteValue(value.Real);
                break;
            case JsonType.Boolean:
                writer.WriteValue(value.Boolean);
                break;
            // An untyped node has no value to write; it becomes null and reads back as a null
            // reference.
            default:
                writer.WriteNull();
                break;
        }
    }
}
