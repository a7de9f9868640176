/*
 * Brings integer members read through Newtonsoft.Json to one path: the token's value becomes a
 * decimal, must be whole, and is then converted to the member's type with a range check. Nullable
 * members are handled by unwrapping the type first. Each rejection is a JsonSerializationException
 * that carries the JSON path.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;

namespace Engine.Json;

/// <summary>
/// The mapper's integer members follow the record reader's rule: a whole number in range (3.0 and "3" read as 3),
/// never a silently rounded fraction.
/// </summary>
internal sealed class WholeNumberNewtonsoftConverter : JsonConverter
{
    private static readonly HashSet<Type> Integers =
    [
        typeof(int), typeof(long), typeof(short), typeof(byte), typeof(sbyte), typeof(ushort), typeof(uint), typeof(ulong),
    ];

    /// <summary>
    /// Makes the serializer write integers itself, so it does not call WriteJson.
    /// </summary>
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => Integers.Contains(Nullable.GetUnderlyingType(objectType) ?? objectType);

    public override object? ReadJson(Newtonsoft.Json.JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var target = Nullable.GetUnderlyingType(objectType);
        // Null is accepted only for a nullable member; for a plain integer it falls through to the
        // "expected a number" error.
        if (reader.TokenType == Newtonsoft.Json.JsonToken.Null && target is not null)
        {
            return null;
        }

        target ??= objectType;
        // Null here means the number is too large for decimal. BigInteger, which the reader uses
        // for integers beyond long, and double are both compared with decimal's limits first,
        // because the casts would otherwise throw OverflowException.
        var number = reader.TokenType switch
        {
            Newtonsoft.Json.JsonToken.Integer => reader.Value switch
            {
                BigInteger big => (decimal?)(big >= (BigInteger)decimal.MinValue && big <= (BigInteger)decimal.MaxValue ? (decimal)big : null),
                var v => Convert.ToDecimal(v, CultureInfo.InvariantCulture),
            },
            Newtonsoft.Json.JsonToken.Float => reader.Value is double d && Math.Abs(d) < 7.9e28 ? (decimal)d : null,
            Newtonsoft.Json.JsonToken.String => decimal.TryParse((string?)reader.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
                ? parsed
                : throw new JsonSerializationException($"\"{reader.Value}\" is not a number, expected {target.Name}. Path '{reader.Path}'."),
            _ => throw new JsonSerializationException($"expected a number for {target.Name}, found {reader.TokenType}. Path '{reader.Path}'."),
        };
        // Must come before ChangeType, which rounds: 3.5 would become 4 without an error.
        if (number is not { } value || value != decimal.Truncate(value))
        {
            throw new JsonSerializationException($"{reader.Value} is not a whole number in the range of {target.Name}. Path '{reader.Path}'.");
        }

        // Decimal is wider than the integer types, so the range is checked here: 300 passes the
        // whole-number test but overflows a byte.
        try
        {
            return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new JsonSerializationException($"{reader.Value} is out of range for {target.Name}. Path '{reader.Path}'.");
        }
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotSupportedException();
}
