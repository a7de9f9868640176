/*
 * Lets string members take JSON scalars, choosing the text by the token the reader stands on.
 * JsonUtility registers it in both of its option sets. Writing makes no such distinction: a member
 * filled from the number 5 goes back out as "5", in quotes.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

using StjException = System.Text.Json.JsonException;

namespace Engine.Json;

/// <summary>Reads a string member from a string, or from a number or boolean as its JSON text (servers mix them).</summary>
internal sealed class LenientStringConverter : JsonConverter<string>
{
    /// <summary>
    /// A number is copied from its raw bytes instead of being parsed, so 1.50 stays "1.50" and long
    /// digit runs keep their precision. The bytes come as a sequence when the token spans buffer
    /// segments.
    /// </summary>
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Number => Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan),
            JsonTokenType.True => "true",
            JsonTokenType.False => "false",
            JsonTokenType.Null => null,
            _ => throw new StjException($"expected a string, found {Tokens.Describe(reader.TokenType)}"),
        };

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);

    public override string ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.GetString()!;

    public override void WriteAsPropertyName(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
        writer.WritePropertyName(value);
}
