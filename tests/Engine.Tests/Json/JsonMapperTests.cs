/*
 * Checks the JSON mapper in its three uses: typed objects to and from text, the untyped JsonData
 * tree, and a JsonReader that steps through tokens or hands over values mid-stream. Typed reading
 * is lenient about how a number is written, while the explicit conversions of a tree are strict
 * about the kind. Text that is malformed, too deep or does not fit the target type ends in a
 * JsonException. The Shop class and the shared fixtures supply the member kinds that the reader
 * has to fill.
 */
using Engine.Json;

namespace Engine.Tests.Json;

public sealed class JsonMapperTests
{
    /// <summary>
    /// Mixes public fields and properties, because the mapper handles both. The non-empty default
    /// of counts lets a test tell replacing, appending and leaving alone apart.
    /// </summary>
    public sealed class Shop
    {
        public string name = "";
        public Mode mode;
        public List<int> counts = [1, 2];
        public Nested[]? staff;
        public Dictionary<string, Nested> rooms = [];
        public JsonData? extra;

        public long Coins { get; set; }

        public double? Rating { get; set; }
    }

    [Fact]
    public void ObjectsRoundTripThroughText()
    {
        var shop = new Shop
        {
            name = "馆长大大的店",
            mode = Mode.Auto,
            counts = [3],
            staff = [new Nested { name = "a", level = 1 }],
            rooms = new Dictionary<string, Nested> { ["红"] = new() { name = "r", level = 2 } },
            extra = JsonMapper.ToObject("{\"x\":[1,\"y\"]}"),
            Coins = 5_000_000_000,
            Rating = 4.5,
        };

        var json = JsonMapper.ToJson(shop);
        var copy = JsonMapper.ToObject<Shop>(json)!;

        // The exact text pins the format: fields in declaration order and then properties, enums
        // as numbers, non-ASCII characters unescaped and no spaces.
        Assert.Equal(
            "{\"name\":\"馆长大大的店\",\"mode\":2,\"counts\":[3],\"staff\":[{\"name\":\"a\",\"level\":1}],"
            + "\"rooms\":{\"红\":{\"name\":\"r\",\"level\":2}},\"extra\":{\"x\":[1,\"y\"]},\"Coins\":5000000000,\"Rating\":4.5}",
            json);
        // Shop has no equality of its own, so the copy is compared through its text.
        Assert.Equal(json, JsonMapper.ToJson(copy));
        Assert.Equal([3], copy.counts);
        Assert.Equal(2, copy.rooms["红"].level);
        Assert.Equal("y", (string?)copy.extra!["x"]![1]);
    }

    /// <summary>
    /// Names match regardless of case, and numbers select by value. With no key the member keeps
    /// its default, which is Off.
    /// </summary>
    [Theory]
    [InlineData("{\"mode\":\"Auto\"}", Mode.Auto)]
    [InlineData("{\"mode\":\"auto\"}", Mode.Auto)]
    [InlineData("{\"mode\":1}", Mode.On)]
    [InlineData("{}", Mode.Off)]
    public void EnumsReadFromNamesAndNumbers(string json, Mode expected) =>
        Assert.Equal(expected, JsonMapper.ToObject<Shop>(json)!.mode);

    [Fact]
    public void ReadingReplacesCollectionsAndKeepsDefaultsForMissingKeys()
    {
        // Covers the lenient side: 2.0 is whole and fits an int, the quoted "-1" and "7" are
        // parsed as numbers, and the unknown key is skipped together with its nested value. The
        // list ends up as 9, 2, -1 with nothing left of its default.
        var shop = JsonMapper.ToObject<Shop>("{\"counts\":[9,2.0,\"-1\"],\"unknown\":{\"deep\":[1]},\"Coins\":\"7\"}")!;

        Assert.Equal([9, 2, -1], shop.counts);
        Assert.Equal(7, shop.Coins);
        Assert.Equal(string.Empty, shop.name);
        Assert.Null(shop.Rating);
        // The key is missing, so the list from the initializer stays.
        Assert.Equal([1, 2], JsonMapper.ToObject<Shop>("{}")!.counts);
    }

    [Fact]
    public void NullAndScalarsMapDirectly()
    {
        Assert.Equal("null", JsonMapper.ToJson(null));
        // A JSON null becomes a plain null reference, not a JsonData that stands for null.
        Assert.Null(JsonMapper.ToObject("null"));
        Assert.Null(JsonMapper.ToObject<Shop>("null"));
        Assert.Equal(42, JsonMapper.ToObject<int>(" 42 "));
        Assert.Equal(["a", "b"], JsonMapper.ToObject<string[]>("[\"a\",\"b\"]")!);
        Assert.Equal(2, JsonMapper.ToObject<Dictionary<string, int>>("{\"x\":2}")!["x"]);
    }

    [Fact]
    public void TreesExposeTypesKeysAndValues()
    {
        var data = JsonMapper.ToObject(
            "{\"name\":\"馆长\",\"level\":3,\"big\":5000000000,\"ratio\":0.5,\"whole\":2.0,\"ok\":true,"
            + "\"none\":null,\"items\":[1,\"two\",{\"three\":3}],\"empty\":{}}")!;

        Assert.True(data.IsObject);
        Assert.Equal(9, data.Count);
        // Keys keep the order of the text, which also gives meaning to the positional access
        // data[0] below.
        Assert.Equal(["name", "level", "big", "ratio", "whole", "ok", "none", "items", "empty"], data.Keys);
        Assert.True(data["name"]!.IsString);
        Assert.Equal("馆长", (string?)data["name"]);
        Assert.Equal("馆长", data[0]!.ToString());
        Assert.True(data["level"]!.IsInt);
        Assert.Equal(3, (int)data["level"]!);
        // 5,000,000,000 is past the int maximum of 2,147,483,647, so the number is kept as a long.
        Assert.True(data["big"]!.IsLong);
        Assert.Equal(5_000_000_000L, (long)data["big"]!);
        Assert.True(data["ratio"]!.IsDouble);
        Assert.Equal(0.5, (double)data["ratio"]!);
        // The written form decides the kind: 2.0 stays a double although its value is whole.
        Assert.True(data["whole"]!.IsDouble);
        Assert.True(data["ok"]!.IsBoolean);
        Assert.True((bool)data["ok"]!);
        // The indexer gives null for a key that holds null and throws for a missing key, so
        // ContainsKey is the way to ask first.
        Assert.True(data.ContainsKey("none"));
        Assert.Null(data["none"]);
        Assert.False(data.ContainsKey("missing"));
        Assert.Throws<KeyNotFoundException>(() => data["missing"]);

        var items = data["items"]!;
        Assert.True(items.IsArray);
        Assert.Equal(3, items.Count);
        Assert.Equal(3, (int)items[2]!["three"]!);
        Assert.Throws<ArgumentOutOfRangeException>(() => items[3]);
        // ToString gives the bare text of a string, without quotes, but JSON for an object.
        Assert.Equal(["1", "two", "{\"three\":3}"], items.Select(i => i!.ToString()));
        Assert.Equal(0, data["empty"]!.Count);
        Assert.Throws<InvalidOperationException>(() => data["name"]!.Count);
    }

    /// <summary>
    /// Widening works, and so does 2.0 to int, because no part of the value is lost.
    /// </summary>
    public static TheoryData<string, Func<JsonData, object?>, object?> Conversions => new()
    {
        { "7", d => (int)d, 7 },
        { "7", d => (long)d, 7L },
        { "7", d => (double)d, 7.0 },
        { "2.0", d => (int)d, 2 },
        { "5000000000", d => (long)d, 5_000_000_000L },
        { "0.25", d => (float)d, 0.25f },
        { "\"s\"", d => (string?)d, "s" },
        { "false", d => (bool)d, false },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ExplicitConversionsReadFittingValues(string json, Func<JsonData, object?> convert, object? expected) =>
        Assert.Equal(expected, convert(JsonMapper.ToObject(json)!));

    /// <summary>
    /// Each value would lose something or change its kind: 5000000000 overflows an int, 2.5 has a
    /// fraction, 1e300 is past the long range. The string "7" is refused too, although a typed
    /// member would accept it.
    /// </summary>
    public static TheoryData<string, Func<JsonData, object?>> BadConversions => new()
    {
        { "5000000000", d => (int)d },
        { "2.5", d => (int)d },
        { "1e300", d => (long)d },
        { "\"7\"", d => (int)d },
        { "7", d => (string?)d },
        { "1", d => (bool)d },
        { "[1]", d => (double)d },
    };

    [Theory]
    [MemberData(nameof(BadConversions))]
    public void ExplicitConversionsRefuseValuesThatDoNotFit(string json, Func<JsonData, object?> convert) =>
        Assert.Throws<InvalidCastException>(() => convert(JsonMapper.ToObject(json)!));

    [Fact]
    public void TreesBuiltInCodeWriteCompactJson()
    {
        // An empty JsonData takes its kind from its first use: a string key makes it an object,
        // and Add makes it an array.
        var data = new JsonData();
        data["a"] = 1;
        data["b"] = "馆";
        data["c"] = new JsonData();
        // Written as 2.0 and not 2, so that it reads back as a double; an assertion below relies
        // on it.
        data["c"]!.Add(2.0);
        data["c"]!.Add(null);
        data["c"]!.Add(true);
        data["c"]!.Add(new JsonData(5_000_000_000));
        data["d"] = (string?)null;
        // Overwriting a key keeps its place, so "a" is still written first.
        data["a"] = 3;

        var json = data.ToJson();

        Assert.Equal("{\"a\":3,\"b\":\"馆\",\"c\":[2.0,null,true,5000000000],\"d\":null}", json);
        Assert.Equal(json, JsonMapper.ToJson(data));
        // Equality compares content, so a tree built in code equals the one parsed from its text
        // until a key is removed.
        Assert.True(data.Equals(JsonMapper.ToObject(json)));
        Assert.True(JsonMapper.ToObject(json)!["c"]![0]!.IsDouble);
        Assert.True(data.Remove("d"));
        Assert.False(data.Equals(JsonMapper.ToObject(json)));
        // The kind is fixed by now: an object takes no array items. A value of a type that JSON
        // cannot hold is refused as well.
        Assert.Throws<InvalidOperationException>(() => data.Add(1));
        Assert.Throws<ArgumentException>(() => new JsonData().Add(new object()));
    }

    [Fact]
    public void TextReaderOverloadsReadTheWholeText()
    {
        Assert.Equal(2, (int)JsonMapper.ToObject(new StringReader("{\"a\":2}"))!["a"]!);
        Assert.Equal(4, JsonMapper.ToObject<Nested>(new StringReader("{\"level\":4}"))!.level);
        // Reading from a TextReader expects a single value up to the end, so the second object is
        // an error; a JsonReader would leave it for the next call.
        Assert.Throws<JsonException>(() => JsonMapper.ToObject(new StringReader("{} {}")));
    }

    [Fact]
    public void AJsonReaderGivesOneValuePerCall()
    {
        // The values are parted by spaces, a comment and a line break, which the reader skips.
        using var reader = new JsonReader("{\"level\":1} /* c */ [2] 3\n\"x\" {\"level\":5}");

        Assert.Equal(1, (int)JsonMapper.ToObject(reader)!["level"]!);
        Assert.Equal(2, (int)JsonMapper.ToObject(reader)![0]!);
        Assert.Equal(3, JsonMapper.ToObject<int>(reader));
        Assert.Equal("x", (string?)JsonMapper.ToObject(reader));
        Assert.Equal(5, JsonMapper.ToObject<Nested>(reader)!.level);
        // The reader does not look ahead after the last value. It takes one more call, which
        // returns null, to find the end; callers looping over values need EndOfInput to tell that
        // from a JSON null.
        Assert.False(reader.EndOfInput);
        Assert.Null(JsonMapper.ToObject(reader));
        Assert.True(reader.EndOfInput);
        Assert.Null(JsonMapper.ToObject<Nested>(reader));
    }

    [Fact]
    public void AJsonReaderStepsThroughTokensAndHandsOverMidStream()
    {
        using var reader = new JsonReader(new StringReader("{\"a\":[1,5000000000,1.5,\"s\",true,null],\"b\":{\"level\":6}}"));
        var tokens = new List<(JsonToken, object?)>();
        // The index is tested before Read, so the loop stops after ten tokens without consuming
        // the eleventh, the property name "b".
        for (var i = 0; i < 10 && reader.Read(); i++)
        {
            tokens.Add((reader.Token, reader.Value));
        }

        Assert.Equal(
            [
                (JsonToken.ObjectStart, null), (JsonToken.PropertyName, "a"), (JsonToken.ArrayStart, null),
                (JsonToken.Int, 1), (JsonToken.Long, 5_000_000_000L), (JsonToken.Double, 1.5), (JsonToken.String, "s"),
                (JsonToken.Boolean, true), (JsonToken.Null, null), (JsonToken.ArrayEnd, null),
            ],
            tokens);
        Assert.True(reader.Read());
        Assert.Equal(JsonToken.PropertyName, reader.Token);
        // A property name does not start a value, so the hand-over is refused. The reader has not
        // moved, as the next Read shows by reaching the object's start.
        Assert.Throws<JsonException>(() => JsonMapper.ToObject(reader));
        Assert.True(reader.Read());
        Assert.Equal(JsonToken.ObjectStart, reader.Token);
        // The mapper begins with the token the reader stands on and stops at the end of that
        // object, so the next Read gives the end of the outer one.
        Assert.Equal(6, JsonMapper.ToObject<Nested>(reader)!.level);
        Assert.True(reader.Read());
        Assert.Equal(JsonToken.ObjectEnd, reader.Token);
        Assert.False(reader.Read());
        Assert.True(reader.EndOfInput);
    }

    /// <summary>
    /// Empty or blank text is an error here, unlike for a reader at the end of its input. Both the
    /// untyped and the typed entry point must refuse each text, including those with something left
    /// after a complete value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"a\":")]
    [InlineData("[1,2")]
    [InlineData("{\"a\" 1}")]
    [InlineData("tru")]
    [InlineData("{\"a\":1}}")]
    [InlineData("{\"a\":1} x")]
    [InlineData("{} {}")]
    [InlineData("[1,]]")]
    public void MalformedTextThrowsJsonException(string json)
    {
        Assert.Throws<JsonException>(() => JsonMapper.ToObject(json));
        Assert.Throws<JsonException>(() => JsonMapper.ToObject<Shop>(json));
    }

    /// <summary>
    /// The text is valid JSON, but the value does not suit the member: a fraction or 1e30 for a
    /// long, null for a long that cannot be null, an unknown enum name, or an array where the
    /// object itself is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"counts\":\"abc\"}")]
    [InlineData("{\"counts\":[\"abc\"]}")]
    [InlineData("{\"Coins\":1.5}")]
    [InlineData("{\"Coins\":1e30}")]
    [InlineData("{\"Coins\":null}")]
    [InlineData("{\"counts\":[1.5]}")]
    [InlineData("{\"staff\":5}")]
    [InlineData("{\"mode\":\"Nope\"}")]
    [InlineData("[1]")]
    public void ValuesThatDoNotFitThrowJsonException(string json) =>
        Assert.Throws<JsonException>(() => JsonMapper.ToObject<Shop>(json));

    [Fact]
    public void TooDeepTextAndCyclesThrowJsonException()
    {
        // 200 nested arrays are well-formed, so it is the depth limit that refuses them.
        var deep = new string('[', 200) + new string(']', 200);
        Assert.Throws<JsonException>(() => JsonMapper.ToObject(deep));

        var node = new Node();
        // The node refers to itself, so writing it out would never finish; the writer has to give
        // up with an exception it can report.
        node.next = node;
        Assert.Throws<JsonException>(() => JsonMapper.ToJson(node));
    }
}
