using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Content.Templates;

/// <summary>
/// Reading and writing the JSON trees of stored documents. The optional readers give none for a missing key, JSON
/// null or a value of another kind, so a document with a stray value of the wrong kind keeps its default there.
/// </summary>
internal static class JsonNodes
{
    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 };

    // Floating values keep a decimal point ("1.0"), as stored documents always had.
    private static readonly JsonSerializerOptions Numbers = new() { TypeInfoResolver = JsonTypeInfoResolver.Combine() };
    private static readonly Engine.Json.FloatingPointConverter Floating = new();
    private static readonly JsonTypeInfo<float> FloatInfo = JsonMetadataServices.CreateValueInfo<float>(Numbers, Floating.CreateConverter(typeof(float), Numbers));
    private static readonly JsonTypeInfo<double> DoubleInfo = JsonMetadataServices.CreateValueInfo<double>(Numbers, Floating.CreateConverter(typeof(double), Numbers));

    private static readonly JsonWriterOptions Indented = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, MaxDepth = 1000 };

    /// <summary>The tree of <paramref name="json"/>; throws <see cref="JsonException"/> for malformed text.</summary>
    public static JsonNode? Parse(string json) => JsonNode.Parse(json, null, DocumentOptions);

    /// <summary>The object of <paramref name="json"/>; throws <see cref="JsonException"/> for malformed text or another kind of value.</summary>
    public static JsonObject ParseObject(string json) =>
        Parse(json) as JsonObject ?? throw new JsonException("the JSON text does not hold an object");

    /// <summary>Indented text with non-ASCII characters kept as they are.</summary>
    public static string ToText(JsonNode node)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, Indented))
        {
            node.WriteTo(writer);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static JsonValueKind Kind(JsonNode? node) => node?.GetValueKind() ?? JsonValueKind.Null;

    public static string? OptionalString(JsonNode? node) => Kind(node) == JsonValueKind.String ? node!.GetValue<string>() : null;

    public static bool? OptionalBool(JsonNode? node) => Kind(node) switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    public static long? OptionalLong(JsonNode? node) => Kind(node) == JsonValueKind.Number && node!.AsValue().TryGetValue<long>(out var value) ? value : null;

    /// <summary>A scalar as the value of <paramref name="type"/>; <see cref="FormatException"/> (or an overflow) when it does not fit.</summary>
    public static object Scalar(JsonNode node, Type type)
    {
        var kind = Kind(node);
        object raw = kind switch
        {
            JsonValueKind.String => node.GetValue<string>(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number when type == typeof(decimal) => node.GetValue<decimal>(),
            JsonValueKind.Number when node.AsValue().TryGetValue<long>(out var whole) => whole,
            JsonValueKind.Number => node.GetValue<double>(),
            _ => throw new FormatException("expected a number, text or true/false"),
        };
        return type == typeof(bool) && raw is not bool ? throw new FormatException("expected true or false")
            : Convert.ChangeType(raw, type, CultureInfo.InvariantCulture);
    }

    /// <summary>A number as a float; <see cref="FormatException"/> for anything else.</summary>
    public static float Float(JsonNode? node) =>
        Kind(node) == JsonValueKind.Number ? (float)node!.GetValue<double>() : throw new FormatException("expected a number");

    /// <summary>A float as a JSON value that keeps its decimal point.</summary>
    public static JsonNode Float(float value) => JsonValue.Create(value, FloatInfo)!;

    /// <summary>A JSON value for a primitive, a string or a decimal.</summary>
    public static JsonNode ScalarNode(object value) => value switch
    {
        bool b => JsonValue.Create(b),
        string s => JsonValue.Create(s),
        char c => JsonValue.Create(c.ToString()),
        byte n => JsonValue.Create(n),
        sbyte n => JsonValue.Create(n),
        short n => JsonValue.Create(n),
        ushort n => JsonValue.Create(n),
        int n => JsonValue.Create(n),
        uint n => JsonValue.Create(n),
        long n => JsonValue.Create(n),
        ulong n => JsonValue.Create(n),
        float n => Float(n),
        double n => JsonValue.Create(n, DoubleInfo)!,
        decimal n => JsonValue.Create(n),
        _ => throw new FormatException(value.GetType().Name + " is not a scalar"),
    };
}
