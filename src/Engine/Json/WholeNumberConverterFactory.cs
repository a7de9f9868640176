/*
 * Reads the built-in integer types through one generic converter that the factory closes over the
 * member's type. Plain integers take a fast path from the reader straight to FromChecked, while
 * other number forms and strings go through FromText, which parses them as decimal and rejects
 * fractions. Both paths end in FromChecked, where the target's range is enforced. Failures surface
 * as JsonException, so JsonUtility can report them.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

using StjException = System.Text.Json.JsonException;

namespace Engine.Json;

/// <summary>
/// Integer members accept any JSON number (or numeric string) that is whole and in range, so 3.0 and 1e2 read as
/// integers; a fraction or an overflow is an error rather than a silent truncation.
/// </summary>
internal sealed class WholeNumberConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert == typeof(int) || typeToConvert == typeof(long) || typeToConvert == typeof(short)
        || typeToConvert == typeof(byte) || typeToConvert == typeof(sbyte) || typeToConvert == typeof(ushort)
        || typeToConvert == typeof(uint) || typeToConvert == typeof(ulong);

    /// <summary>
    /// Each type that CanConvert accepts must meet the converter's generic constraints, or
    /// MakeGenericType throws.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(WholeNumberConverter<>).MakeGenericType(typeToConvert))!;

    private sealed class WholeNumberConverter<T> : JsonConverter<T>
        where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Number:
                    if (reader.TryGetInt64(out var signed))
                    {
                        return FromChecked(signed, signed.ToString(CultureInfo.InvariantCulture));
                    }

                    // Only a ulong member can hold what gets this far; for the other types
                    // FromChecked turns it into a range error.
                    if (reader.TryGetUInt64(out var unsigned))
                    {
                        return FromChecked(unsigned, unsigned.ToString(CultureInfo.InvariantCulture));
                    }

                    // Reached by forms such as 3.0 and 1e2, which the integer reads refuse, and by
                    // numbers beyond ulong.
                    return FromText(Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan));
                case JsonTokenType.String:
                    return FromText(reader.GetString()!.Trim());
                default:
                    throw new StjException($"expected a number for {typeof(T).Name}, found {Tokens.Describe(reader.TokenType)}");
            }
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            // Values above long.MaxValue would wrap to negative through long, so ulong has its own
            // branch. The other types fit in long, so truncation loses nothing there.
            if (typeof(T) == typeof(ulong))
            {
                writer.WriteNumberValue(ulong.CreateTruncating(value));
            }
            else
            {
                writer.WriteNumberValue(long.CreateTruncating(value));
            }
        }

        private static T FromText(string text)
        {
            // Decimal holds every long and ulong exactly, which double would not. For example,
            // "3.0" equals its truncation and goes on as 3, while "3.5" differs from 3 and throws.
            if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
            {
                if (number != decimal.Truncate(number))
                {
                    throw new StjException($"{text} is not a whole number, expected {typeof(T).Name}");
                }

                return FromChecked(number, text);
            }

            // Tells a number too large for decimal from text that is no number: 1e30 parses here
            // and is reported as out of range, "abc" falls through to the last error.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                throw new StjException($"{text} is out of range for {typeof(T).Name}");
            }

            throw new StjException($"\"{text}\" is not a number, expected {typeof(T).Name}");
        }

        /// <summary>
        /// CreateChecked throws on overflow, as for 300 into a byte. That is rethrown as a
        /// JsonException because JsonUtility's catch filters do not include OverflowException. The
        /// text parameter lets the message quote the number as it was read.
        /// </summary>
        private static T FromChecked<TFrom>(TFrom value, string text)
            where TFrom : INumberBase<TFrom>
        {
            try
            {
                return T.CreateChecked(value);
            }
            catch (OverflowException)
            {
                throw new StjException($"{text} is out of range for {typeof(T).Name}");
            }
        }
    }
}
