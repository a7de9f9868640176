using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

using StjException = System.Text.Json.JsonException;

namespace Engine.Json;

/// <summary>
/// Fills records from JSON text and writes them back: public fields and public settable properties, matched to
/// object keys by exact (case-sensitive) name. Missing keys keep the member's default; unknown keys are ignored.
/// </summary>
/// <remarks>
/// Numbers go into integer members when they are whole and in range (3.0 and "3" read as 3; 3.5 is an error),
/// into float and double members as the nearest value, and into enum members by value or by name. A string member
/// also takes a number or true/false as its JSON text. Nested records, arrays, <see cref="List{T}"/> and
/// string-keyed dictionaries are filled recursively. Stateless and safe on any thread.
/// </remarks>
public static class JsonUtility
{
    /// <summary>Logged, followed by the reason, when <see cref="FromJson{T}"/> or <see cref="FromJsonOverwrite(string, object)"/> fails.</summary>
    public const string ReadFailedLog = "[JsonUtility] - cannot read JSON: ";

    /// <summary>Logged, followed by the reason, when <see cref="ToJson"/> fails.</summary>
    public const string WriteFailedLog = "[JsonUtility] - cannot write JSON: ";

    private static readonly OptionsByAssembly Compact = new(resolver => CreateOptions(indented: false, resolver));
    private static readonly OptionsByAssembly Indented = new(resolver => CreateOptions(indented: true, resolver));

    /// <summary>
    /// A new <typeparamref name="T"/> filled from the JSON object in <paramref name="json"/>; on malformed or
    /// mismatching text, logs one error line and returns default.
    /// </summary>
    public static T? FromJson<T>(string? json)
    {
        if (TryFromJson<T>(json, out var value, out var error))
        {
            return value;
        }

        Log.Error(ReadFailedLog + error);
        return default;
    }

    /// <summary>
    /// Reads a new <typeparamref name="T"/> from the JSON object in <paramref name="json"/>. Returns false, with the
    /// reason in <paramref name="error"/> (line and position included where known), for empty text, malformed JSON,
    /// a top-level value that is not an object (for record types), or a value that does not fit its member.
    /// Logs nothing.
    /// </summary>
    public static bool TryFromJson<T>(string? json, out T? value, out string error)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the JSON text is empty";
            return false;
        }

        try
        {
            value = JsonSerializer.Deserialize<T>(json, Compact.For(typeof(T)));
            if (value is null)
            {
                error = "the JSON text is null";
                return false;
            }

            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is StjException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = Describe(e);
            return false;
        }
    }

    /// <summary>
    /// Overwrites the members of <paramref name="target"/> named by keys of the JSON object; other members keep their
    /// values (nested records named by a key are replaced whole). All or nothing: on failure nothing is changed, one
    /// error line is logged and false is returned. A boxed struct is changed in its box only.
    /// </summary>
    public static bool FromJsonOverwrite(string? json, object target)
    {
        if (TryFromJsonOverwrite(json, target, out var error))
        {
            return true;
        }

        Log.Error(ReadFailedLog + error);
        return false;
    }

    /// <summary>As <see cref="FromJsonOverwrite(string, object)"/>, reporting the reason instead of logging it.</summary>
    public static bool TryFromJsonOverwrite(string? json, object target, out string error)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the JSON text is empty";
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(json, DocumentOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"expected a JSON object, found {Describe(document.RootElement.ValueKind)}";
                return false;
            }

            var options = Compact.For(target.GetType());
            var members = options.GetTypeInfo(target.GetType()).Properties
                .Where(p => p.Set is not null)
                .ToDictionary(p => p.Name, StringComparer.Ordinal);
            var updates = new List<(JsonPropertyInfo Member, object? Value)>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (members.TryGetValue(property.Name, out var member))
                {
                    updates.Add((member, property.Value.Deserialize(member.PropertyType, options)));
                }
            }

            foreach (var (member, value) in updates)
            {
                member.Set!(target, value);
            }

            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is StjException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = Describe(e);
            return false;
        }
    }

    /// <summary>
    /// The JSON text of the object's public fields and readable properties (enums as numbers, text unescaped
    /// where JSON allows it). Null gives the empty string. On failure (a reference cycle, an unsupported member
    /// type) logs one error line and returns the empty string; use <see cref="TryToJson"/> to tell the two apart.
    /// </summary>
    public static string ToJson(object? value, bool pretty = false)
    {
        if (TryToJson(value, out var json, out var error, pretty))
        {
            return json;
        }

        Log.Error(WriteFailedLog + error);
        return string.Empty;
    }

    /// <summary>As <see cref="ToJson"/>, returning false with the reason instead of logging it.</summary>
    public static bool TryToJson(object? value, out string json, out string error, bool pretty = false)
    {
        json = string.Empty;
        error = string.Empty;
        if (value is null)
        {
            return true;
        }

        try
        {
            json = JsonSerializer.Serialize(value, value.GetType(), (pretty ? Indented : Compact).For(value.GetType()));
            return true;
        }
        catch (Exception e) when (e is StjException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = Describe(e);
            return false;
        }
    }

    private static JsonDocumentOptions DocumentOptions => new() { MaxDepth = 64 };

    private static JsonSerializerOptions CreateOptions(bool indented, IJsonTypeInfoResolver resolver)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            WriteIndented = indented,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = resolver,
        };
        options.Converters.Add(new LenientStringConverter());
        options.Converters.Add(new WholeNumberConverterFactory());
        options.Converters.Add(new NumericEnumConverterFactory());
        options.MakeReadOnly();
        return options;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };

    private static string Describe(Exception e) =>
        e is StjException { Path: { } path } json && !e.Message.Contains("Path:", StringComparison.Ordinal)
            ? $"{e.Message.TrimEnd('.')}. Path: {path} | LineNumber: {json.LineNumber} | BytePositionInLine: {json.BytePositionInLine}."
            : e.Message;
}
