/*
 * Maps enum values to and from JSON by handing the serializer a closed EnumConverter for each enum
 * type. Read goes by token: numbers are converted directly, strings are parsed, and other tokens
 * throw a JsonException, which JsonUtility reports as a failed read. Write picks a signed or
 * unsigned conversion from the enum's underlying type.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

using StjException = System.Text.Json.JsonException;

namespace Engine.Json;

/// <summary>Enums read from a number, a numeric string or a member name (any case); they are written as numbers.</summary>
internal sealed class NumericEnumConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(EnumConverter<>).MakeGenericType(typeToConvert))!;

    private sealed class EnumConverter<T> : JsonConverter<T>
        where T : struct, Enum
    {
        /// <summary>
        /// Static in a generic type, so it is worked out once per enum type. Write needs it because
        /// ToInt64 overflows on ulong values above long.MaxValue and ToUInt64 on negative ones.
        /// </summary>
        private static readonly bool Unsigned = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) is
            TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64;

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Number:
                    // ToObject does not look for a defined member, so 99 is kept even when no name
                    // has it. 3.0 fails both integer reads and ends in the exception below.
                    if (reader.TryGetInt64(out var signed))
                    {
                        return (T)Enum.ToObject(typeof(T), signed);
                    }

                    // Picks up whole numbers from 9223372036854775808, one past long.MaxValue, to
                    // the top of ulong.
                    if (reader.TryGetUInt64(out var unsigned))
                    {
                        return (T)Enum.ToObject(typeof(T), unsigned);
                    }

                    throw new StjException($"expected a whole number or a name for {typeof(T).Name}");
                case JsonTokenType.String:
                    var text = reader.GetString()!;
                    // TryParse accepts digits as well as names, so "2" gives the value 2.
                    if (Enum.TryParse<T>(text, ignoreCase: true, out var value))
                    {
                        return value;
                    }

                    throw new StjException($"\"{text}\" is not a member of {typeof(T).Name}");
                default:
                    throw new StjException($"expected a number or a name for {typeof(T).Name}, found {Tokens.Describe(reader.TokenType)}");
            }
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (Unsigned)
            {
                writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
            }
            else
            {
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            }
        }
    }
}
