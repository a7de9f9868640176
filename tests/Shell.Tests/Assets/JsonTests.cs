/*
 * Round-trips a small record through JsonWriter and JsonReader, as files and as strings, and pins
 * down what both report on failure. xUnit builds a new instance for each test, so each one gets
 * its own folder and a fresh capturing sink, installed before any reader or writer runs. The tests
 * compare the Boolean result with the number of captured messages, which separates a quietly
 * refused input from a logged failure.
 */
using AB;
using Engine;

namespace Shell.Tests.Assets;

public sealed class JsonTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly CapturingLogSink log = new();

    public JsonTests() => Log.SetSinks(log);

    public void Dispose() => temp.Dispose();

    public sealed class Record
    {
        public string Name = "默认";
        public int Count;
        public List<long> Values = [];
    }

    [Fact]
    public void FileRoundTripWritesUtf8WithByteOrderMarkAndCreatesFolders()
    {
        var path = temp["a/b/record.json"];
        // long.MaxValue has no exact double, so the round trip would break if whole numbers passed
        // through floating point.
        var record = new Record { Name = "馆长大大", Count = 3, Values = [1, long.MaxValue] };

        Assert.True(JsonWriter.WriteToFile(record, path));
        Assert.True(JsonReader.ReadFromFile(out Record? read, path));

        // Raw bytes are compared because File.ReadAllText would strip the mark.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(path)[..3]);
        Assert.Equal("馆长大大", read!.Name);
        Assert.Equal(3, read.Count);
        Assert.Equal([1, long.MaxValue], read.Values);
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void WriteToFileReplacesAnOldFile()
    {
        // The old file holds seven list items and the new record none, so leftover bytes or merged
        // items would show as a failed read or a non-empty list.
        var path = temp.Write("record.json", "{\"Name\":\"old\",\"Count\":99,\"Values\":[5,6,7,8,9,10,11]}");

        Assert.True(JsonWriter.WriteToFile(new Record { Count = 1 }, path));

        Assert.True(JsonReader.ReadFromFile(out Record? read, path));
        Assert.Equal(1, read!.Count);
        Assert.Empty(read.Values);
    }

    [Fact]
    public void StringRoundTripAndMissingKeysKeepDefaults()
    {
        Assert.True(JsonWriter.WriteToString(new Record { Count = 7 }, out var text));
        Assert.Contains("\"Count\":7", text);

        Assert.True(JsonReader.ReadFromString(out Record? partial, "{\"Count\":2,\"Unknown\":true}"));
        Assert.Equal(2, partial!.Count);
        Assert.Equal("默认", partial.Name);
    }

    /// <summary>
    /// Null and empty text are refused silently, while the literal null, broken syntax, wrong types
    /// and trailing text each log exactly one message.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("null", true)]
    [InlineData("{\"Count\":", true)]
    [InlineData("{\"Count\":\"many\"}", true)]
    [InlineData("{\"Count\":1} trailing", true)]
    [InlineData("[1,2]", true)]
    public void UnreadableTextGivesFalseAndDefault(string? text, bool logged)
    {
        Assert.False(JsonReader.ReadFromString(out Record? data, text));

        Assert.Null(data);
        Assert.Equal(logged ? 1 : 0, log.Messages.Count);
    }

    [Fact]
    public void ReadFromFileOfMissingOrUnnamedFileGivesFalseWithoutLog()
    {
        Assert.False(JsonReader.ReadFromFile(out Record? missing, temp["missing.json"]));
        Assert.False(JsonReader.ReadFromFile(out Record? unnamed, string.Empty));
        Assert.False(JsonReader.ReadFromFile(out Record? absent, null));

        Assert.Null(missing);
        Assert.Null(unnamed);
        Assert.Null(absent);
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void WriteFailuresAreLoggedAndGiveFalse()
    {
        var looped = new Looped();
        // The object refers to itself, so the graph has no end and cannot be serialized.
        looped.Self = looped;
        var blocker = temp.Write("blocker", "file");

        Assert.False(JsonWriter.WriteToString(looped, out var text));
        Assert.Null(text);
        Assert.False(JsonWriter.WriteToFile(looped, temp["looped.json"]));
        // The parent of x.json is an existing file, so no folder can be made there.
        Assert.False(JsonWriter.WriteToFile(new Record(), Path.Combine(blocker, "x.json")));

        Assert.Equal(3, log.Messages.Count);
        Assert.False(File.Exists(temp["looped.json"]));
        Assert.Equal("file", File.ReadAllText(blocker));
    }

    public sealed class Looped
    {
        public Looped? Self;
    }
}
