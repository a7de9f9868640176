/*
 * Checks the static helpers of Utils: MD5 digests, a character substitution table with its encoder
 * and decoder, AES text encryption, a screen-shape test and a stored player identifier. Most tests
 * call a helper directly and compare strings. The screen and storage tests work through shared
 * state instead: the screen size set on the headless host, and the static
 * PersistentSettings.FilePath. xUnit creates a new instance for each test case, so each case has
 * its own host, disposed when the case ends.
 */
using Engine;

namespace Shell.Tests.Utilities;

public sealed class UtilsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5IsTheRfc1321DigestInLowerCaseHex(string text, string expected) =>
        Assert.Equal(expected, Utils.MD5Encrypt(text));

    [Fact]
    public void Md5OfChineseTextDigestsItsUtf8Bytes()
    {
        var digest = Utils.MD5Encrypt("馆长大大");
        Assert.Equal(32, digest.Length);
        // The byte-array overload is the reference here: equal digests show that the string
        // overload hashes UTF-8 bytes and not, say, UTF-16.
        Assert.Equal(Utils.MD5Encrypt(System.Text.Encoding.UTF8.GetBytes("馆长大大")), digest);
    }

    [Fact]
    public void KeywordTableIsAOneToOneDerangementOfItsKeys()
    {
        var map = Utils.replaceMap;
        Assert.Equal(65, map.Count);
        // As many distinct values as entries means that no two keys share a value, so decoding is
        // unambiguous.
        Assert.Equal(65, map.Select(e => e.Value).Distinct().Count());
        Assert.All(map, e => Assert.NotEqual(e.Key, e.Value));
        Assert.All(map, e => Assert.DoesNotContain(e.Value, "【】"));
        // Equal sorted lists mean the table permutes a single set of characters, so each value is
        // itself a key. Replacing keys one after another over the whole text would therefore
        // change some characters twice.
        Assert.Equal(map.Select(e => e.Key).OrderBy(k => k, StringComparer.Ordinal), map.Select(e => e.Value).OrderBy(v => v, StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("name=馆长大大&score=100")]
    [InlineData("{\"id\":\"Abc:9\", \"text\": \"剧本 杀！\"}")]
    [InlineData("?uid=42&token=xyz")]
    [InlineData("")]
    public void DecodingUndoesEncoding(string text)
    {
        var encoded = Utils.EncodeKeyWords(text);
        Assert.Equal(text, Utils.DecodeKeyWords(encoded));
    }

    [Fact]
    public void EncodingReplacesEveryKeyAndLeavesEverythingElse()
    {
        var encoded = Utils.EncodeKeyWords("a1 剧本=");
        var table = Utils.replaceMap.ToDictionary(e => e.Key[0], e => e.Value[0]);
        Assert.Equal(new string([table['a'], table['1'], ' ', '剧', '本', table['=']]), encoded);
    }

    [Fact]
    public void FencedKeyKeepsItsBracketsAndIsReplacedOnce()
    {
        var table = Utils.replaceMap.ToDictionary(e => e.Key[0], e => e.Value[0]);
        foreach (var key in table.Keys)
        {
            // Because table[key] is a key too, a second substitution would show up here as a
            // different character.
            Assert.Equal("【" + table[key] + "】", Utils.EncodeKeyWords("【" + key + "】"));
            Assert.Equal("【" + key + "】", Utils.DecodeKeyWords("【" + table[key] + "】"));
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AesOfNothingGivesNoValue(string? text)
    {
        Assert.Null(Utils.AesEncrypt(text));
        Assert.Null(Utils.AesDecrypt(text));
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("馆长大大的存档")]
    [InlineData("0123456789abcdef")]
    public void AesRoundTripsThroughPlainBase64(string text)
    {
        var cipher = Utils.AesEncrypt(text)!;
        Assert.DoesNotContain('+', cipher);
        Assert.Equal(text, Utils.AesDecrypt(cipher.Replace("%2b", "+", StringComparison.Ordinal)));
    }

    [Fact]
    public void AesWritesPlusSignsAsPercent2b()
    {
        // Search a few inputs until one's Base64 holds "+", then check the escaping and that decoding needs it undone.
        var text = Enumerable.Range(0, 500).Select(i => "t" + i).First(t => Utils.AesEncrypt(t)!.Contains("%2b", StringComparison.Ordinal));
        var cipher = Utils.AesEncrypt(text)!;
        Assert.Null(Utils.AesDecrypt(cipher));
        Assert.Equal(text, Utils.AesDecrypt(cipher.Replace("%2b", "+", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]
    [InlineData("QUJDREVGR0hJSktMTU5PUA==")]
    public void AesDecryptOfBadInputGivesNoValue(string text) => Assert.Null(Utils.AesDecrypt(text));

    /// <summary>
    /// The square screen gives false and 961 by 960 gives true, so the comparison is strict and one
    /// pixel decides it.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(800, 800, false)]
    [InlineData(1024, 768, true)]
    [InlineData(961, 960, true)]
    public void IsPadWhenWiderThanHigh(int width, int height, bool expected)
    {
        host.SetScreenSize(width, height);
        Assert.Equal(expected, Utils.IsPad());
    }

    [Fact]
    public void FreshStorageHasNoPlayerIdentifierAndNeutralDefaults()
    {
        using var folder = new TempFolder();
        // The path is static, so the finally block clears it before the folder is disposed;
        // otherwise later tests would keep using this test's file.
        PersistentSettings.FilePath = Path.Combine(folder.Path, "settings.json");
        try
        {
            Assert.Null(Utils.Unicode);
            Assert.Equal(0, LocalStorage.GetInt("never"));
            Assert.Equal(0f, LocalStorage.GetFloat("never"));
            Assert.Equal(string.Empty, LocalStorage.GetString("never"));
            Utils.Unicode = "player-7";
            // Reading through LocalStorage pins the key under which the Unicode setter stores its
            // value.
            Assert.Equal("player-7", LocalStorage.GetString("_unicode"));
        }
        finally
        {
            PersistentSettings.FilePath = null;
        }
    }
}
