using System.Collections;
using System.Globalization;

namespace Engine.Json;

/// <summary>
/// A JSON value as a mutable tree: an object (keys kept in order), an array, a string, an int, a long, a double or
/// a boolean. JSON null is a null <see cref="JsonData"/> reference inside objects and arrays.
/// </summary>
/// <remarks>
/// A node made with <c>new JsonData()</c> has no type yet: indexing it by key, or reading <see cref="Keys"/>, makes it
/// an object; <see cref="Add"/> makes it an array. Reading a missing key throws <see cref="KeyNotFoundException"/>
/// (check with <see cref="ContainsKey"/>); a conversion to a type the node does not hold throws
/// <see cref="InvalidCastException"/>. Not thread-safe.
/// </remarks>
public sealed class JsonData : IEnumerable<JsonData?>
{
    private JsonType type;
    private OrderedDictionary<string, JsonData?>? properties;
    private List<JsonData?>? items;
    private string? text;
    private long integer;
    private double real;
    private bool boolean;

    public JsonData()
    {
    }

    public JsonData(bool value) => SetBoolean(value);

    public JsonData(int value)
    {
        type = JsonType.Int;
        integer = value;
    }

    public JsonData(long value)
    {
        type = JsonType.Long;
        integer = value;
    }

    public JsonData(double value)
    {
        type = JsonType.Double;
        real = value;
    }

    public JsonData(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        type = JsonType.String;
        text = value;
    }

    public bool IsObject => type == JsonType.Object;

    public bool IsArray => type == JsonType.Array;

    public bool IsString => type == JsonType.String;

    public bool IsInt => type == JsonType.Int;

    public bool IsLong => type == JsonType.Long;

    public bool IsDouble => type == JsonType.Double;

    public bool IsBoolean => type == JsonType.Boolean;

    /// <summary>Number of properties of an object or items of an array; throws for any other node.</summary>
    public int Count => type switch
    {
        JsonType.Object => properties!.Count,
        JsonType.Array => items!.Count,
        _ => throw new InvalidOperationException("JsonData is not an object or an array"),
    };

    /// <summary>The object's keys in their order (an untyped node becomes an empty object).</summary>
    public ICollection<string> Keys => EnsureObject().Keys;

    /// <summary>The value under the key (an untyped node becomes an object). Setting adds the key or replaces its value.</summary>
    public JsonData? this[string key]
    {
        get => EnsureObject()[key];
        set => EnsureObject()[key] = value;
    }

    /// <summary>The array item, or the object property at that position.</summary>
    public JsonData? this[int index]
    {
        get => type == JsonType.Object ? properties!.GetAt(index).Value : EnsureArray()[index];
        set
        {
            if (type == JsonType.Object)
            {
                properties!.SetAt(index, value);
            }
            else
            {
                EnsureArray()[index] = value;
            }
        }
    }

    public static implicit operator JsonData(bool value) => new(value);

    public static implicit operator JsonData(int value) => new(value);

    public static implicit operator JsonData(long value) => new(value);

    public static implicit operator JsonData(double value) => new(value);

    /// <summary>A null string gives a null node (JSON null).</summary>
    public static implicit operator JsonData?(string? value) => value is null ? null : new JsonData(value);

    public static explicit operator bool(JsonData data) =>
        data?.type == JsonType.Boolean ? data.boolean : throw NotA(data, "a boolean");

    /// <summary>An int, or a long or whole double within the int range.</summary>
    public static explicit operator int(JsonData data)
    {
        var value = (long)data;
        return value is >= int.MinValue and <= int.MaxValue ? (int)value : throw NotA(data, "an int");
    }

    /// <summary>An int or a long, or a whole double within the long range.</summary>
    public static explicit operator long(JsonData data) => data?.type switch
    {
        JsonType.Int or JsonType.Long => data.integer,
        JsonType.Double when data.real == Math.Floor(data.real) && data.real >= long.MinValue && data.real < 9.2233720368547758E18 =>
            (long)data.real,
        _ => throw NotA(data, "a whole number"),
    };

    public static explicit operator double(JsonData data) => data?.type switch
    {
        JsonType.Int or JsonType.Long => data.integer,
        JsonType.Double => data.real,
        _ => throw NotA(data, "a number"),
    };

    public static explicit operator float(JsonData data) => (float)(double)data;

    /// <summary>The string of a string node; null for a null node.</summary>
    public static explicit operator string?(JsonData? data) => data is null ? null
        : data.type == JsonType.String ? data.text : throw NotA(data, "a string");

    public JsonType GetJsonType() => type;

    /// <summary>Gives the node a type with its empty value (empty object or array, "", 0, false).</summary>
    public void SetJsonType(JsonType newType)
    {
        if (newType == type)
        {
            return;
        }

        properties = newType == JsonType.Object ? new OrderedDictionary<string, JsonData?>(StringComparer.Ordinal) : null;
        items = newType == JsonType.Array ? [] : null;
        text = newType == JsonType.String ? string.Empty : null;
        integer = 0;
        real = 0;
        boolean = false;
        type = newType;
    }

    /// <summary>
    /// Appends to an array (an untyped node becomes one) and returns the new item's index. Takes a
    /// <see cref="JsonData"/>, null, bool, int, long, float, double or string.
    /// </summary>
    public int Add(object? value)
    {
        var list = EnsureArray();
        list.Add(Wrap(value));
        return list.Count - 1;
    }

    public bool ContainsKey(string key) => type == JsonType.Object && properties!.ContainsKey(key);

    /// <summary>Removes the key from an object; false when the node is not an object or lacks the key.</summary>
    public bool Remove(string key) => type == JsonType.Object && properties!.Remove(key);

    /// <summary>Empties an object or an array.</summary>
    public void Clear()
    {
        properties?.Clear();
        items?.Clear();
    }

    /// <summary>The JSON text of this node (compact).</summary>
    public string ToJson() => JsonMapper.ToJson(this);

    /// <summary>The value of a scalar node as text ("True"/"False" for booleans); the JSON text of an object or array.</summary>
    public override string ToString() => type switch
    {
        JsonType.String => text!,
        JsonType.Int or JsonType.Long => integer.ToString(CultureInfo.InvariantCulture),
        JsonType.Double => real.ToString("R", CultureInfo.InvariantCulture),
        JsonType.Boolean => boolean.ToString(),
        JsonType.None => string.Empty,
        _ => ToJson(),
    };

    /// <summary>Deep equality: same type and same value; objects compare their keys regardless of order.</summary>
    public bool Equals(JsonData? other)
    {
        if (other is null || other.type != type)
        {
            return false;
        }

        switch (type)
        {
            case JsonType.Object:
                return properties!.Count == other.properties!.Count
                    && properties.All(p => other.properties.TryGetValue(p.Key, out var o) && Same(p.Value, o));
            case JsonType.Array:
                return items!.Count == other.items!.Count && items.Zip(other.items).All(pair => Same(pair.First, pair.Second));
            case JsonType.String:
                return text == other.text;
            case JsonType.Int or JsonType.Long:
                return integer == other.integer;
            case JsonType.Double:
                return real.Equals(other.real);
            case JsonType.Boolean:
                return boolean == other.boolean;
            default:
                return true;
        }
    }

    /// <summary>Array items, or object values in key order.</summary>
    public IEnumerator<JsonData?> GetEnumerator() => type switch
    {
        JsonType.Object => properties!.Values.GetEnumerator(),
        JsonType.Array => items!.GetEnumerator(),
        _ => Enumerable.Empty<JsonData?>().GetEnumerator(),
    };

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal IEnumerable<KeyValuePair<string, JsonData?>> Properties => properties ?? Enumerable.Empty<KeyValuePair<string, JsonData?>>();

    internal string? Text => text;

    internal long Integer => integer;

    internal double Real => real;

    internal bool Boolean => boolean;

    private static bool Same(JsonData? a, JsonData? b) => a is null ? b is null : a.Equals(b);

    private static InvalidCastException NotA(JsonData? data, string what) =>
        new($"JsonData holding {(data is null ? "null" : data.type.ToString())} is not {what}");

    private static JsonData? Wrap(object? value) => value switch
    {
        null => null,
        JsonData data => data,
        bool b => new JsonData(b),
        int i => new JsonData(i),
        long l => new JsonData(l),
        float f => new JsonData((double)f),
        double d => new JsonData(d),
        string s => new JsonData(s),
        _ => throw new ArgumentException($"cannot wrap a {value.GetType().Name} in JsonData", nameof(value)),
    };

    private void SetBoolean(bool value)
    {
        type = JsonType.Boolean;
        boolean = value;
    }

    private OrderedDictionary<string, JsonData?> EnsureObject()
    {
        if (type == JsonType.None)
        {
            SetJsonType(JsonType.Object);
        }

        return type == JsonType.Object ? properties! : throw new InvalidOperationException($"JsonData holding {type} is not an object");
    }

    private List<JsonData?> EnsureArray()
    {
        if (type == JsonType.None)
        {
            SetJsonType(JsonType.Array);
        }

        return type == JsonType.Array ? items! : throw new InvalidOperationException($"JsonData holding {type} is not an array");
    }
}
