using System.Globalization;
using System.Text;
using AB;
using Engine;
using Shell.Tests.Assets;

namespace Shell.Tests.Update;

/// <summary>
/// A manifest read from its file keeps its rows compact and makes the public list and maps only when they are read:
/// its lookups, stage lists and text must be those of the same manifest built as row objects, before and after the
/// list is made, on any thread, and reading it must not cost a string per row.
/// </summary>
public sealed class ManifestRowsTests : IDisposable
{
    private const string Text =
        "1.2.3|android\n" +
        "assets/a_png|0123|10|0\n" +
        "assets/b_png||20|1\n" +
        "a|b|3|2\n" +
        "a_b||4|1\n" +
        "assets/剧本/线索_png|ab|5|1\n" +
        "assets/a_png|9999|6|0\n" +
        "assets/c_png|0123|7|-1\n";

    private readonly CapturingLogSink log = new();

    public ManifestRowsTests() => Log.SetSinks(log);

    public void Dispose() => Log.SetSinks();

    // Keys that hit, miss by one character, or only match a name split differently ("a" + "b" vs "a_b").
    public static TheoryData<string> Keys => new()
    {
        "assets/a_png", "assets/a_png_0123", "assets/a_png_9999", "assets/b_png", "a", "a_b", "b",
        "assets/剧本/线索_png", "assets/剧本/线索_png_ab", "assets/c_png_0123", "assets/a_pn", "assets/a_png_012",
        "", "assets/\ud800_png", new string('x', 2000),
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Lookups_give_the_row_a_manifest_of_row_objects_gives_and_the_same_object_before_and_after_the_list(string key)
    {
        var reference = Reference(Text);
        var read = Read(Text);
        var early = (read.TryFind(key), read.TryFindWithHash(key));

        Assert.Equal(Describe(reference, reference.assetMap.GetValueOrDefault(key)), Describe(read, early.Item1));
        Assert.Equal(Describe(reference, reference.assetHashMap.GetValueOrDefault(key)), Describe(read, early.Item2));
        // The list, made now, holds the very objects the lookups gave, and the maps made later give them too.
        Assert.Same(early.Item1, read.assetMap.GetValueOrDefault(key));
        Assert.Same(early.Item2, read.assetHashMap.GetValueOrDefault(key));
        Assert.Same(early.Item1, read.Find(key));
    }

    [Fact]
    public void Stage_lists_the_text_and_the_repeat_logs_are_those_of_row_objects()
    {
        var referenceLog = new CapturingLogSink();
        Log.SetSinks(referenceLog);
        var reference = Reference(Text);
        Log.SetSinks(log);
        var read = Read(Text);

        Assert.Equal(referenceLog.Messages, log.Messages);
        Assert.True(read.HasRepeatedKeys);
        foreach (var stage in new[] { -2, -1, 0, 1, 2 })
        {
            Assert.Equal(reference.GetAssetBundles(stage), read.GetAssetBundles(stage));
            Assert.Equal(
                reference.assetItems.Where(i => i.Stage <= stage).Select(i => (i.FullName(), i.Size, i.HashCode)),
                read.GetStageRows(stage).Select(r => (r.FullName(), r.Size, r.HashCode)));
        }

        Assert.Equal(reference.Serialize(), read.Serialize());
        Assert.Equal(reference.assetItems.Count, read.RowCount);
        Assert.Equal(reference.assetItems.Select(i => i.ConverToCSV()), read.assetItems.Select(i => i.ConverToCSV()));
        Assert.Equal(reference.Serialize(), read.Serialize());
    }

    [Fact]
    public void A_row_added_to_the_list_of_a_read_manifest_is_found_once_the_maps_are_filled_again()
    {
        var reference = Reference(Text);
        var read = Read(Text);
        foreach (var manifest in new[] { reference, read })
        {
            manifest.assetItems.Add(new AssetItem { Name = "assets/new_png", HashCode = "77", Size = 1, Stage = 0 });
            manifest.CreateAssetMap();
        }

        Assert.Equal(Describe(reference, reference.FindWithHash("assets/new_png_77")), Describe(read, read.FindWithHash("assets/new_png_77")));
        Assert.Equal(reference.GetAssetBundles(0), read.GetAssetBundles(0));
        Assert.Equal(reference.Serialize(), read.Serialize());
    }

    [Fact]
    public async Task Threads_that_look_up_and_list_at_once_get_one_object_per_row()
    {
        var text = BigText(2_000);
        for (var round = 0; round < 5; round++)
        {
            var read = Read(text);
            using var start = new ManualResetEventSlim();
            var work = Enumerable.Range(0, 8).Select(t => Task.Run(() =>
            {
                start.Wait();
                return t % 2 == 0
                    ? Enumerable.Range(0, 2_000).Select(i => read.TryFindWithHash(Key(i) + "_" + Hash(i))!).ToList()
                    : read.assetItems.ToList();
            })).ToArray();
            start.Set();
            var lists = await Task.WhenAll(work).WaitAsync(TimeSpan.FromMinutes(2));

            foreach (var list in lists)
            {
                Assert.Equal(2_000, list.Count);
                Assert.All(list.Zip(lists[0]), pair => Assert.Same(pair.First, pair.Second));
            }
        }
    }

    [Fact]
    public void Reading_a_big_manifest_makes_no_string_per_row_until_the_list_is_read()
    {
        var bytes = Encoding.UTF8.GetBytes(BigText(50_000));
        ResourcesManifestBuilder.DeSerializeContent(bytes);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var read = ResourcesManifestBuilder.DeSerializeContent(bytes);
        var reading = GC.GetAllocatedBytesForCurrentThread() - before;
        var found = read.TryFindWithHash(Key(49_999) + "_" + Hash(49_999));
        var stage = read.GetStageRows(2);
        var listing = GC.GetAllocatedBytesForCurrentThread() - before - reading;
        _ = read.assetItems;
        var whole = GC.GetAllocatedBytesForCurrentThread() - before - reading - listing;

        // The row table and its lookups hold numbers only; the keys' strings alone (UTF-16, with their headers)
        // would take more than the text's own bytes (3.6 MB here).
        Assert.True(reading < bytes.Length, $"reading allocated {reading} bytes for a text of {bytes.Length}");
        Assert.True(listing < bytes.Length / 2, $"a lookup and a stage list allocated {listing} bytes");
        Assert.Equal(49_999 * 3L, found!.Size);
        Assert.Equal(50_000, stage.Count);
        // The row objects and their strings, made on demand, cost several times as much.
        Assert.True(whole > bytes.Length, $"the list allocated {whole} bytes");
    }

    private static string Key(int i) => string.Create(CultureInfo.InvariantCulture, $"assets/group{i % 7}/item{i:D5}_prefab");

    private static string Hash(int i) => i.ToString("x32", CultureInfo.InvariantCulture);

    private static string BigText(int rows)
    {
        var text = new StringBuilder("3.1.4|android\n");
        for (var i = 0; i < rows; i++)
        {
            text.Append(Key(i)).Append('|').Append(Hash(i)).Append('|').Append(i * 3L).Append('|').Append(i % 3).Append('\n');
        }

        return text.ToString();
    }

    private static ResourcesManifest Read(string text) => ResourcesManifestBuilder.DeSerializeContent(Encoding.UTF8.GetBytes(text));

    /// <summary>The manifest as row objects, the way code builds one: a row per line, then the maps filled.</summary>
    private static ResourcesManifest Reference(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var header = lines[0].Split('|');
        var manifest = new ResourcesManifest { Version = header[0], BuildTarget = header[1] };
        manifest.assetItems.AddRange(lines.Skip(1).Select(AssetItem.ConverToAssetItem));
        manifest.CreateAssetMap();
        return manifest;
    }

    private static string Describe(ResourcesManifest manifest, AssetItem? item) =>
        item is null ? "none" : manifest.assetItems.IndexOf(item) + ": " + item.ConverToCSV() + " = " + item.FullName();
}
