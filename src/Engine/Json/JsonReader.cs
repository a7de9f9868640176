using Newtonsoft.Json.Linq;
using NewtonsoftToken = Newtonsoft.Json.JsonToken;

namespace Engine.Json;

/// <summary>
/// Reads JSON text token by token; the text may hold several values one after another, which
/// <see cref="JsonMapper.ToObject(JsonReader)"/> takes one per call. Comments are skipped.
/// </summary>
/// <remarks>
/// Not thread-safe. A reader made from a string owns it; one made from a <see cref="TextReader"/> does not close it.
/// Malformed text makes <see cref="Read"/> throw <see cref="JsonException"/>.
/// </remarks>
public sealed class JsonReader : IDisposable
{
    private readonly TextReader source;
    private readonly bool ownsSource;

    public JsonReader(string json)
        : this(new StringReader(json ?? throw new ArgumentNullException(nameof(json))), ownsSource: true, multipleValues: true)
    {
    }

    public JsonReader(TextReader reader)
        : this(reader ?? throw new ArgumentNullException(nameof(reader)), ownsSource: false, multipleValues: true)
    {
    }

    internal JsonReader(TextReader reader, bool ownsSource, bool multipleValues)
    {
        source = reader;
        this.ownsSource = ownsSource;
        Inner = new Newtonsoft.Json.JsonTextReader(reader)
        {
            SupportMultipleContent = multipleValues,
            DateParseHandling = Newtonsoft.Json.DateParseHandling.None,
            FloatParseHandling = Newtonsoft.Json.FloatParseHandling.Double,
            MaxDepth = JsonMapper.MaxDepth,
            CloseInput = false,
        };
    }

    /// <summary>The current token; <see cref="JsonToken.None"/> before the first <see cref="Read"/> and at the end.</summary>
    public JsonToken Token => EndOfInput ? JsonToken.None : Map(Inner.TokenType, Inner.Value);

    /// <summary>
    /// The current token's value: int, long or double for numbers (the smallest that holds it), string for strings
    /// and property names, bool for booleans; null otherwise.
    /// </summary>
    public object? Value => Token switch
    {
        JsonToken.Int => Convert.ToInt32(Inner.Value, System.Globalization.CultureInfo.InvariantCulture),
        JsonToken.Long => Inner.Value is long l ? l : Convert.ToInt64(Inner.Value, System.Globalization.CultureInfo.InvariantCulture),
        JsonToken.Double => Convert.ToDouble(Inner.Value, System.Globalization.CultureInfo.InvariantCulture),
        JsonToken.String or JsonToken.PropertyName or JsonToken.Boolean => Inner.Value,
        _ => null,
    };

    /// <summary>True once <see cref="Read"/> has found no more input.</summary>
    public bool EndOfInput { get; private set; }

    internal Newtonsoft.Json.JsonTextReader Inner { get; }

    /// <summary>True when the current token was reached by <see cref="Read"/> and no mapper call has consumed it.</summary>
    internal bool AtUnconsumedToken { get; private set; }

    /// <summary>Moves to the next token; false at the end of the input.</summary>
    public bool Read()
    {
        AtUnconsumedToken = JsonMapper.Translate(NextSignificant);
        EndOfInput = !AtUnconsumedToken;
        return AtUnconsumedToken;
    }

    public void Close() => Dispose();

    public void Dispose()
    {
        Inner.Close();
        if (ownsSource)
        {
            source.Dispose();
        }
    }

    internal void MarkConsumed() => AtUnconsumedToken = false;

    internal bool NextSignificant()
    {
        while (Inner.Read())
        {
            if (Inner.TokenType != NewtonsoftToken.Comment)
            {
                return true;
            }
        }

        return false;
    }

    internal static JsonToken Map(NewtonsoftToken token, object? value) => token switch
    {
        NewtonsoftToken.StartObject => JsonToken.ObjectStart,
        NewtonsoftToken.PropertyName => JsonToken.PropertyName,
        NewtonsoftToken.EndObject => JsonToken.ObjectEnd,
        NewtonsoftToken.StartArray => JsonToken.ArrayStart,
        NewtonsoftToken.EndArray => JsonToken.ArrayEnd,
        NewtonsoftToken.Integer => value switch
        {
            long l and >= int.MinValue and <= int.MaxValue => JsonToken.Int,
            long => JsonToken.Long,
            int => JsonToken.Int,
            _ => JsonToken.Double,
        },
        NewtonsoftToken.Float => JsonToken.Double,
        NewtonsoftToken.String => JsonToken.String,
        NewtonsoftToken.Boolean => JsonToken.Boolean,
        NewtonsoftToken.Null or NewtonsoftToken.Undefined => JsonToken.Null,
        _ => JsonToken.None,
    };

    internal static JsonData? ToData(JToken token) => token switch
    {
        JObject obj => FromObject(obj),
        JArray array => FromArray(array),
        JValue { Type: JTokenType.Null or JTokenType.Undefined } => null,
        JValue { Type: JTokenType.Integer, Value: long l } => l is >= int.MinValue and <= int.MaxValue ? new JsonData((int)l) : new JsonData(l),
        JValue { Type: JTokenType.Integer } big => new JsonData((double)big),
        JValue { Type: JTokenType.Float } f => new JsonData((double)f),
        JValue { Type: JTokenType.Boolean } b => new JsonData((bool)b),
        JValue { Type: JTokenType.String } s => new JsonData((string)s!),
        JValue v => new JsonData(v.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        _ => throw new JsonException($"unexpected JSON token {token.Type}"),
    };

    private static JsonData FromObject(JObject obj)
    {
        var data = new JsonData();
        data.SetJsonType(JsonType.Object);
        foreach (var property in obj.Properties())
        {
            data[property.Name] = ToData(property.Value);
        }

        return data;
    }

    private static JsonData FromArray(JArray array)
    {
        var data = new JsonData();
        data.SetJsonType(JsonType.Array);
        foreach (var item in array)
        {
            data.Add(ToData(item));
        }

        return data;
    }
}
