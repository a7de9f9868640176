/*
 * Covers reading, overwriting and writing JSON through JsonUtility, including what reaches the
 * log. The constructor points Log at a CapturingLogSink owned by the test instance. xUnit builds a
 * new instance for each test case, so log assertions see just that case's entries. The two data
 * tables feed theories that run the Try form and the logging form on the same input, because the
 * Try form must stay silent while the other logs one error. Expected values rely on the defaults a
 * new Sample has, such as count 7, text "default" and mode On.
 */
using Engine.Json;

namespace Engine.Tests.Json;

public sealed class JsonUtilityTests
{
    public JsonUtilityTests() => Log.SetSinks(LogSink);

    private CapturingLogSink LogSink { get; } = new();

    /// <summary>
    /// Each row holds the JSON, the member to inspect and the value expected there. A row whose
    /// JSON does not reach the member expects its default: "Count" and "COUNT" both miss count,
    /// which stays 7, and ReadOnly keeps "ro". When a name occurs twice, the later value wins.
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so the row fails if the number
    /// takes a detour through double and comes back as 9007199254740992. The 1.50 row requires a
    /// number read into a string to keep its literal spelling.
    /// </summary>
    public static TheoryData<string, string, object?> FilledMembers => new()
    {
        { "{}", nameof(Sample.count), 7 },
        { "{}", nameof(Sample.text), "default" },
        { "{}", nameof(Sample.mode), Mode.On },
        { "{\"zzz\":1,\"other\":{\"a\":[1]},\"count\":2}", nameof(Sample.count), 2 },
        { "{\"Count\":5,\"COUNT\":6}", nameof(Sample.count), 7 },
        { "{\"count\":-12}", nameof(Sample.count), -12 },
        { "{\"count\":3.0}", nameof(Sample.count), 3 },
        { "{\"count\":1e2}", nameof(Sample.count), 100 },
        { "{\"count\":\"12\"}", nameof(Sample.count), 12 },
        { "{\"count\":2147483647}", nameof(Sample.count), int.MaxValue },
        { "{\"big\":9007199254740993}", nameof(Sample.big), 9007199254740993L },
        { "{\"big\":-9223372036854775808}", nameof(Sample.big), long.MinValue },
        { "{\"ratio\":2}", nameof(Sample.ratio), 2f },
        { "{\"ratio\":\"3.25\"}", nameof(Sample.ratio), 3.25f },
        { "{\"ratio\":0.1}", nameof(Sample.ratio), 0.1f },
        { "{\"precise\":0.1}", nameof(Sample.precise), 0.1 },
        { "{\"precise\":-4}", nameof(Sample.precise), -4.0 },
        { "{\"mode\":2}", nameof(Sample.mode), Mode.Auto },
        { "{\"mode\":\"Auto\"}", nameof(Sample.mode), Mode.Auto },
        { "{\"mode\":\"off\"}", nameof(Sample.mode), Mode.Off },
        { "{\"mode\":\"1\"}", nameof(Sample.mode), Mode.On },
        { "{\"text\":\"馆长大大\\n\\u00e9\"}", nameof(Sample.text), "馆长大大\né" },
        { "{\"text\":12345}", nameof(Sample.text), "12345" },
        { "{\"text\":1.50}", nameof(Sample.text), "1.50" },
        { "{\"text\":true}", nameof(Sample.text), "true" },
        { "{\"text\":null}", nameof(Sample.text), null },
        { "{\"flag\":true}", nameof(Sample.flag), true },
        { "{\"optional\":null}", nameof(Sample.optional), null },
        { "{\"optional\":5.0}", nameof(Sample.optional), 5 },
        { "{\"Prop\":\"q\"}", nameof(Sample.Prop), "q" },
        { "{\"ReadOnly\":\"x\"}", nameof(Sample.ReadOnly), "ro" },
        { " \n\t{\"count\":1}\n ", nameof(Sample.count), 1 },
        { "{\"count\":1,\"count\":2}", nameof(Sample.count), 2 },
    };

    [Theory]
    [MemberData(nameof(FilledMembers))]
    public void FillsMembersByExactName(string json, string member, object? expected)
    {
        // Passing error as the assertion message makes a failed read show the parser's reason in
        // the test output.
        Assert.True(JsonUtility.TryFromJson<Sample>(json, out var sample, out var error), error);

        Assert.Equal(expected, Member(sample!, member));
        // Reads again through FromJson, so both entry points must give the same value, and the
        // next line then checks that neither logged.
        Assert.Equal(expected, Member(JsonUtility.FromJson<Sample>(json)!, member));
        Assert.Empty(LogSink.Entries);
    }

    [Fact]
    public void FillsNestedRecordsArraysListsAndDictionaries()
    {
        // Mixes number spellings inside containers: "2", 2.0 and "3" must convert just as they do
        // for top-level members, while the unknown "extra" is skipped.
        var json = """
            {"nested":{"name":"店","level":"2","extra":0},"numbers":[1,2.0,"3"],"tags":["x","y"],"scores":{"a":1,"馆":2}}
            """;

        var sample = JsonUtility.FromJson<Sample>(json)!;

        Assert.Equal("店", sample.nested!.name);
        Assert.Equal(2, sample.nested.level);
        Assert.Equal([1, 2, 3], sample.numbers!);
        Assert.Equal(["x", "y"], sample.tags);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["馆"] = 2 }, sample.scores);
    }

    /// <summary>
    /// Pairs an input with a fragment its error must contain, ignoring case. The numeric rows sit
    /// just past a limit: 2147483648 is int.MaxValue + 1, and 3.5 has a fraction, whereas 3.0 is
    /// accepted in FilledMembers. The last two rows have balanced brackets, so a missing bracket is
    /// not what makes them fail. In the final one the outer brace plus 70 repeated ones give 71
    /// openings for the 71 closings, which leaves nesting depth as the cause.
    /// </summary>
    public static TheoryData<string?, string> BadInputs => new()
    {
        { null, "empty" },
        { "", "empty" },
        { "  \n", "empty" },
        { "null", "null" },
        { "{", "" },
        { "{\"count\":}", "LineNumber" },
        { "{\"count\":1,}", "trailing comma" },
        { "{'count':1}", "" },
        { "{count:1}", "" },
        { "{\"count\":1} trailing", "" },
        { "{\"count\":1}{}", "" },
        { "[1,2]", "" },
        { "\"text\"", "" },
        { "42", "" },
        { "{\"count\":3.5}", "not a whole number" },
        { "{\"count\":1e10}", "out of range" },
        { "{\"count\":2147483648}", "out of range" },
        { "{\"count\":\"abc\"}", "not a number" },
        { "{\"count\":true}", "expected a number" },
        { "{\"count\":null}", "expected a number" },
        { "{\"count\":[1]}", "expected a number" },
        { "{\"mode\":\"Nope\"}", "not a member" },
        { "{\"mode\":1.5}", "Mode" },
        { "{\"text\":{\"a\":1}}", "expected a string" },
        { "{\"numbers\":{\"a\":1}}", "" },
        { "{\"nested\":5}", "" },
        { "{\"flag\":\"yes\"}", "" },
        { new string('[', 100) + new string(']', 100), "" },
        { "{\"nested\":" + string.Concat(Enumerable.Repeat("{\"a\":", 70)) + "1" + new string('}', 71), "depth" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputFailsWithAReasonAndFromJsonLogsOneError(string? json, string reasonFragment)
    {
        Assert.False(JsonUtility.TryFromJson<Sample>(json, out var sample, out var error));
        Assert.Null(sample);
        Assert.NotEmpty(error);
        Assert.Contains(reasonFragment, error, StringComparison.OrdinalIgnoreCase);
        // Has to come before the FromJson call below, since it shows that TryFromJson reports
        // through its out parameter and leaves the log alone.
        Assert.Empty(LogSink.Entries);

        Assert.Null(JsonUtility.FromJson<Sample>(json));
        var line = Assert.Single(LogSink.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        // The logged line is the prefix followed by the very text TryFromJson returned, so the two
        // paths must word the same failure identically.
        Assert.Equal(JsonUtility.ReadFailedLog + error, line.Message);
    }

    [Fact]
    public void OverwriteChangesOnlyTheNamedMembers()
    {
        var sample = new Sample { count = 1, text = "keep", tags = ["old"] };

        // An unknown name and a member that cannot be set are both skipped, and the call still
        // counts as a success.
        Assert.True(JsonUtility.FromJsonOverwrite("{\"count\":9,\"Prop\":\"new\",\"unknown\":1,\"ReadOnly\":\"x\"}", sample));

        Assert.Equal(9, sample.count);
        Assert.Equal("new", sample.Prop);
        Assert.Equal("keep", sample.text);
        Assert.Equal(["old"], sample.tags);
        Assert.Empty(LogSink.Entries);
    }

    /// <summary>
    /// The first two inputs put a valid count of 9 ahead of the bad member. An overwrite that
    /// assigned members while still parsing would leave count at 9, so these rows require the whole
    /// input to be accepted before the target changes.
    /// </summary>
    [Theory]
    [InlineData("{\"count\":9,\"mode\":\"Nope\"}")]
    [InlineData("{\"count\":9,\"text\":\"x\",\"numbers\":5}")]
    [InlineData("[{\"count\":9}]")]
    [InlineData("{\"count\":9")]
    [InlineData("")]
    public void AFailedOverwriteChangesNothingAndLogsOnce(string json)
    {
        var sample = new Sample { count = 1, text = "keep" };

        Assert.False(JsonUtility.FromJsonOverwrite(json, sample));

        Assert.Equal(1, sample.count);
        Assert.Equal("keep", sample.text);
        // On is the value a new Sample starts with, so this shows that mode was left untouched.
        Assert.Equal(Mode.On, sample.mode);
        Assert.StartsWith(JsonUtility.ReadFailedLog, Assert.Single(LogSink.Messages));
    }

    [Fact]
    public void ToJsonRoundTripsEveryMemberAndKeepsChineseReadable()
    {
        // The values are ones that lose information easily: long.MaxValue does not fit a double
        // exactly, 0.1f and 1.0 / 3.0 need enough digits to come back equal, and the text contains
        // quotes that must be escaped.
        var original = new Sample
        {
            count = -3,
            big = long.MaxValue,
            ratio = 0.1f,
            precise = 1.0 / 3.0,
            mode = Mode.Auto,
            text = "馆长大大 \"quoted\"",
            flag = true,
            optional = null,
            nested = new Nested { name = "n", level = 4 },
            numbers = [1, 2],
            tags = ["a"],
            scores = new Dictionary<string, int> { ["k"] = 5 },
            Prop = "prop",
        };

        var json = JsonUtility.ToJson(original);
        var copy = JsonUtility.FromJson<Sample>(json)!;

        Assert.Contains("馆长大大", json);
        Assert.Contains("\"mode\":2", json);
        Assert.Contains("\"ReadOnly\":\"ro\"", json);
        Assert.DoesNotContain("\n", json);
        // Writing the copy again and comparing the text covers the written members that have no
        // assertion of their own here.
        Assert.Equal(json, JsonUtility.ToJson(copy));
        Assert.Equal(original.big, copy.big);
        Assert.Equal(original.ratio, copy.ratio);
        Assert.Equal(original.precise, copy.precise);
        Assert.Null(copy.optional);
        Assert.Equal(4, copy.nested!.level);
        Assert.Contains("\n", JsonUtility.ToJson(original, pretty: true));
        // Reading the indented form and writing it compactly must give the first string again, so
        // pretty printing may change nothing but layout.
        Assert.Equal(json, JsonUtility.ToJson(JsonUtility.FromJson<Sample>(JsonUtility.ToJson(original, pretty: true))));
    }

    [Fact]
    public void ToJsonOfNullIsEmptyAndOfACycleFailsWithOneError()
    {
        Assert.Equal(string.Empty, JsonUtility.ToJson(null));
        Assert.Empty(LogSink.Entries);

        var node = new Node();
        // The node points at itself, so a writer that followed next without a limit would not
        // finish.
        node.next = node;
        Assert.False(JsonUtility.TryToJson(node, out var json, out var error));
        Assert.Equal(string.Empty, json);
        Assert.NotEmpty(error);
        Assert.Equal(string.Empty, JsonUtility.ToJson(node));
        // Finding a single message after both calls shows that ToJson logged the failure and
        // TryToJson did not.
        Assert.StartsWith(JsonUtility.WriteFailedLog, Assert.Single(LogSink.Messages));
    }

    /// <summary>
    /// Looks for a public field first, then a property. A field holding null also falls through to
    /// the property lookup, which finds nothing and yields null, so the null rows still work. A
    /// name matching neither gives null too, which is why the rows use nameof.
    /// </summary>
    private static object? Member(Sample sample, string name) =>
        typeof(Sample).GetField(name)?.GetValue(sample) ?? typeof(Sample).GetProperty(name)?.GetValue(sample);
}
