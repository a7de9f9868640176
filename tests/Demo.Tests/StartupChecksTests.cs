/*
 * Checks three pure functions of StartupFlow by table and example: whether a real name is
 * accepted, which birth year an ID number gives, and what text the bulletin shows.
 */
using HotFix_Project;
using Isolation;

namespace Demo.Tests;

/// <summary>The game's own part of the real-name check and the bulletin text it shows.</summary>
[ParallelSafe]
public sealed class StartupChecksTests
{
    /// <summary>
    /// The two long rows sit on either side of the upper limit: twenty characters pass, twenty-one
    /// fail.
    /// </summary>
    [Theory]
    [InlineData("林馆长", true)]
    [InlineData("欧阳", true)]
    [InlineData("林", false)]
    [InlineData("", false)]
    [InlineData(" 林馆长", false)]
    [InlineData("林馆长2", false)]
    [InlineData("一二三四五六七八九十一二三四五六七八九十", true)]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一", false)]
    public void NamesNeedTwoToTwentyCharactersWithoutDigitsOrEdgeSpaces(string name, bool accepted) =>
        Assert.Equal(accepted, StartupFlow.CheckName(name));

    /// <summary>
    /// In "11010519491231002x" six characters precede "1949"; an ID too short to hold a year gives
    /// 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("11010519491231002x", 1949)]
    [InlineData("440301200001011234", 2000)]
    [InlineData("1101", 0)]
    public void TheBirthYearComesFromCharactersSevenToTen(string id, int year) =>
        Assert.Equal(year, StartupFlow.BirthYear(id));

    [Fact]
    public void TheBulletinShowsTheServersTitleAndContentOrTheShopsGreeting()
    {
        var text = StartupFlow.BulletinText(new GameServerClient.BulletinReply { title = "新剧本上架", content = "《雾隐山庄》限时开放" });
        Assert.StartsWith("【新剧本上架】", text, StringComparison.Ordinal);
        Assert.Contains("《雾隐山庄》限时开放", text, StringComparison.Ordinal);
        // A reply with neither field set and no reply at all both give the fallback.
        Assert.Equal(StartupFlow.BULLETIN_FALLBACK, StartupFlow.BulletinText(new GameServerClient.BulletinReply()));
        Assert.Equal(StartupFlow.BULLETIN_FALLBACK, StartupFlow.BulletinText(null));
    }
}
