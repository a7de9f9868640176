using System.Text;
using System.Text.Json;

using StjException = System.Text.Json.JsonException;

namespace Engine.Json;

/// <summary>
/// Reads JSON text token by token; the text may hold several values one after another, which
/// <see cref="JsonMapper.ToObject(JsonReader)"/> takes one per call. Comments are skipped.
/// </summary>
/// <remarks>
/// Not thread-safe. A reader made from a string owns it; one made from a <see cref="TextReader"/> does not close it.
/// The text is read whole on the first <see cref="Read"/>. Malformed text makes <see cref="Read"/> throw
/// <see cref="JsonException"/>.
/// </remarks>
public sealed class JsonReader : IDisposable
{
    internal static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = JsonMapper.MaxDepth,
        AllowMultipleValues = true,
    };

    private TextReader? source;
    private readonly bool ownsSource;
    private byte[]? text;

    // Where the current token starts (with the reader state before it), and where reading goes on after it.
    private int tokenStart;
    private JsonReaderState before = new(Options);
    private int next;
    private JsonReaderState after = new(Options);

    public JsonReader(string json)
        : this(new StringReader(json ?? throw new ArgumentNullException(nameof(json))), ownsSource: true)
    {
    }

    public JsonReader(TextReader reader)
        : this(reader ?? throw new ArgumentNullException(nameof(reader)), ownsSource: false)
    {
    }

    internal JsonReader(TextReader reader, bool ownsSource)
    {
        source = reader;
        this.ownsSource = ownsSource;
    }

    /// <summary>The current token; <see cref="JsonToken.None"/> before the first <see cref="Read"/> and at the end.</summary>
    public JsonToken Token { get; private set; }

    /// <summary>
    /// The current token's value: int, long or double for numbers (the smallest that holds it), string for strings
    /// and property names, bool for booleans; null otherwise.
    /// </summary>
    public object? Value { get; private set; }

    /// <summary>True once <see cref="Read"/> has found no more input.</summary>
    public bool EndOfInput { get; private set; }

    /// <summary>True when the current token was reached by <see cref="Read"/> and no mapper call has consumed it.</summary>
    internal bool AtUnconsumedToken { get; private set; }

    /// <summary>Moves to the next token; false at the end of the input.</summary>
    public bool Read()
    {
        var bytes = Text();
        try
        {
            var reader = new Utf8JsonReader(bytes.AsSpan(next), isFinalBlock: true, after);
            if (!reader.Read())
            {
                Token = JsonToken.None;
                Value = null;
                EndOfInput = true;
                AtUnconsumedToken = false;
                return false;
            }

            tokenStart = next;
            before = after;
            (Token, Value) = Current(ref reader);
            next += (int)reader.BytesConsumed;
            after = reader.CurrentState;
            AtUnconsumedToken = true;
            return true;
        }
        catch (StjException e)
        {
            throw JsonMapper.Wrap(e);
        }
    }

    public void Close() => Dispose();

    public void Dispose()
    {
        if (ownsSource)
        {
            source?.Dispose();
        }

        source = null;
    }

    /// <summary>
    /// Hands a reader standing on the current token to <paramref name="read"/>, which reads the whole value, and
    /// goes on after that value.
    /// </summary>
    internal T ReadCurrentValue<T>(ReadValue<T> read)
    {
        var reader = new Utf8JsonReader(Text().AsSpan(tokenStart), isFinalBlock: true, before);
        reader.Read();
        AtUnconsumedToken = false;
        var value = read(ref reader);
        next = tokenStart + (int)reader.BytesConsumed;
        after = reader.CurrentState;
        return value;
    }

    internal delegate T ReadValue<T>(ref Utf8JsonReader reader);

    internal static (JsonToken Token, object? Value) Current(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.StartObject => (JsonToken.ObjectStart, null),
        JsonTokenType.PropertyName => (JsonToken.PropertyName, reader.GetString()),
        JsonTokenType.EndObject => (JsonToken.ObjectEnd, null),
        JsonTokenType.StartArray => (JsonToken.ArrayStart, null),
        JsonTokenType.EndArray => (JsonToken.ArrayEnd, null),
        JsonTokenType.Number when reader.TryGetInt32(out var i) => (JsonToken.Int, i),
        JsonTokenType.Number when reader.TryGetInt64(out var l) => (JsonToken.Long, l),
        JsonTokenType.Number when reader.TryGetDouble(out var d) => (JsonToken.Double, d),
        JsonTokenType.Number => throw new StjException("a number out of the range of double"),
        JsonTokenType.String => (JsonToken.String, reader.GetString()),
        JsonTokenType.True => (JsonToken.Boolean, true),
        JsonTokenType.False => (JsonToken.Boolean, false),
        JsonTokenType.Null => (JsonToken.Null, null),
        _ => (JsonToken.None, null),
    };

    private byte[] Text()
    {
        if (text is null)
        {
            var whole = source?.ReadToEnd() ?? throw new ObjectDisposedException(nameof(JsonReader));
            text = Encoding.UTF8.GetBytes(whole);
        }

        return text;
    }
}
