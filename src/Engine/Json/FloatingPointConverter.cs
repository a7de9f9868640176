using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

using StjException = System.Text.Json.JsonException;

namespace Engine.Json;

/// <summary>
/// Doubles and floats keep their type in the text: a whole value is written with ".0" (2.0, not 2), so a tree read
/// back holds a double again. Non-finite values are written as the strings "NaN", "Infinity" and "-Infinity", and
/// read back from them; numbers are also read from numeric strings.
/// </summary>
internal sealed class FloatingPointConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert == typeof(double) || typeToConvert == typeof(float);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        typeToConvert == typeof(double) ? new DoubleConverter() : new SingleConverter();

    internal static void WriteDouble(Utf8JsonWriter writer, double value)
    {
        if (!double.IsFinite(value))
        {
            writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
            return;
        }

        WritePointed(writer, value.ToString("R", CultureInfo.InvariantCulture));
    }

    // Whole values gain ".0" through a decimal of scale one, which the writer prints as is; others print as they are.
    private static void WritePointed(Utf8JsonWriter writer, string text)
    {
        if (text.AsSpan().IndexOfAny('.', 'E', 'e') < 0 && decimal.TryParse(text + ".0", NumberStyles.Float, CultureInfo.InvariantCulture, out var whole))
        {
            writer.WriteNumberValue(whole);
        }
        else
        {
            writer.WriteNumberValue(double.Parse(text, CultureInfo.InvariantCulture));
        }
    }

    private static double ReadDouble(ref Utf8JsonReader reader, string type) => reader.TokenType switch
    {
        JsonTokenType.Number when reader.TryGetDouble(out var d) => d,
        JsonTokenType.String when double.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        JsonTokenType.String => throw new StjException($"\"{reader.GetString()}\" is not a number, expected {type}"),
        _ => throw new StjException($"expected a number for {type}, found {Tokens.Describe(reader.TokenType)}"),
    };

    private sealed class DoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadDouble(ref reader, "Double");

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => WriteDouble(writer, value);
    }

    private sealed class SingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => (float)ReadDouble(ref reader, "Single");

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            if (!float.IsFinite(value))
            {
                writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
                return;
            }

            WritePointed(writer, value.ToString("R", CultureInfo.InvariantCulture));
        }
    }
}
