/*
 * Pins the order that ComparisonUtils.CompareVersion gives to dotted version strings, with -1, 0
 * and 1 as results. Three theories fix single pairs for plain numbers, very large numbers and
 * components that are not numbers, and the last test checks that these rules together form a
 * consistent order.
 */
using AB;
using Isolation;

namespace Shell.Tests.Update;

[ParallelSafe]
public sealed class CompareVersionTests
{
    /// <summary>
    /// When the shared components are equal, the version with more of them wins, so "1.2" ranks
    /// below "1.2.0". An empty or null first argument gives -1 even against another empty one, so
    /// such input has no equal and is kept out of the order test below.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("1.2.10", "1.2.9", 1)]
    [InlineData("1.2.9", "1.2.10", -1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("01.2", "1.2", 0)]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.5.0", "1.5", 1)]
    [InlineData("2", "1.99.99", 1)]
    [InlineData("1.5.7", "1.5.8", -1)]
    [InlineData("0.0.0", "0", 1)]
    [InlineData("", "", -1)]
    [InlineData(null, null, -1)]
    [InlineData("", "1.0", -1)]
    [InlineData(null, "1.0", -1)]
    [InlineData("1.0", "", 1)]
    [InlineData("1.0", null, 1)]
    [InlineData(" 1 . 2 ", "1.2", 0)]
    public void NumericComponentsCompareAsNumbers(string? ver1, string? ver2, int expected) =>
        Assert.Equal(expected, ComparisonUtils.CompareVersion(ver1, ver2));

    /// <summary>
    /// These components exceed 32 or 64 bits, so parsing them into a fixed-size integer would
    /// overflow. Leading zeros do not count, however many there are.
    /// </summary>
    [Theory]
    [InlineData("1.4294967296", "1.2147483647", 1)]
    [InlineData("1.99999999999999999999", "1.99999999999999999998", 1)]
    [InlineData("1.00000000000000000000000007", "1.7", 0)]
    [InlineData("1.2147483648", "1.2147483648", 0)]
    public void OverLargeComponentsStillCompareAsNumbers(string ver1, string ver2, int expected) =>
        Assert.Equal(expected, ComparisonUtils.CompareVersion(ver1, ver2));

    /// <summary>
    /// Two components that are not numbers compare as text, so beta ranks above alpha. "1." has an
    /// empty second component: it beats "1" by having more components but loses to "1.0", where a
    /// number stands in that place.
    /// </summary>
    [Theory]
    [InlineData("1..2", "1.0.2", -1)]
    [InlineData("1..2", "1..2", 0)]
    [InlineData("1.x", "1.0", -1)]
    [InlineData("1.0", "1.x", 1)]
    [InlineData("1.5.7a", "1.5.7", -1)]
    [InlineData("1.beta", "1.alpha", 1)]
    [InlineData("1.", "1", 1)]
    [InlineData("1.", "1.0", -1)]
    [InlineData("1.-1", "1.0", -1)]
    [InlineData(".", "0", -1)]
    public void ComponentsThatAreNotNumbersRankBelowEveryNumber(string ver1, string ver2, int expected) =>
        Assert.Equal(expected, ComparisonUtils.CompareVersion(ver1, ver2));

    [Fact]
    public void OrderIsAntisymmetricAndTransitiveOverMixedInput()
    {
        // Holds ties such as "1.9" and "01.9" as well as empty and textual components, so the laws
        // are checked across the kinds of component and not only within one.
        string[] versions = ["1", "1.0", "1.0.0", "1..0", "1.x", "1.10", "1.9", "01.9", "1.4294967296", "2", "1.", "x", "1.5.7"];
        foreach (var a in versions)
        {
            foreach (var b in versions)
            {
                Assert.Equal(-ComparisonUtils.CompareVersion(a, b), ComparisonUtils.CompareVersion(b, a));
                foreach (var c in versions)
                {
                    if (ComparisonUtils.CompareVersion(a, b) <= 0 && ComparisonUtils.CompareVersion(b, c) <= 0)
                    {
                        Assert.True(ComparisonUtils.CompareVersion(a, c) <= 0, $"{a} <= {b} <= {c}");
                    }
                }
            }
        }
    }
}
