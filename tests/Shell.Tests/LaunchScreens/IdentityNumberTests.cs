namespace Shell.Tests.Screens;

public sealed class IdentityNumberTests
{
    [Theory]
    [InlineData("11010519491231002x", true)] // check character "x"
    [InlineData("11010519491231002X", true)] // the same in upper case
    [InlineData("440304200002291236", true)] // 29 February of a leap year
    [InlineData("310115199003075619", true)]
    [InlineData("910000202001010017", true)] // the last province code
    [InlineData("11010519491231002 ", false)] // blank check character
    [InlineData("110105194912310021", false)] // wrong check digit
    [InlineData("11010519491231002y", false)] // check position neither digit nor x
    [InlineData("31011519900307561x", false)] // x where a digit belongs
    [InlineData("110105202302301238", false)] // 30 February, right check digit
    [InlineData("110105194902290010", false)] // 29 February of a common year
    [InlineData("110105190013011239", false)] // month 13
    [InlineData("100105194912310028", false)] // "10" is no province
    [InlineData("000105194912310024", false)] // starts with 0
    [InlineData("390105194912310021", false)] // 39 is no province
    [InlineData("1101051949123100", false)] // 16 characters
    [InlineData("11010519491231002", false)] // 17 characters
    [InlineData("11010519491231002x0", false)] // 19 characters
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("1101051949123100a2", false)] // letter in the body
    [InlineData("1101051949-2310021", false)] // punctuation in the body
    [InlineData("+10105194912310021", false)] // a sign is not a digit
    [InlineData("１１０１０５１９４９１２３１００２x", false)] // full-width digits
    public void ChecksTheEighteenCharacterNumber(string? number, bool valid)
    {
        Assert.Equal(valid, CertificateUI.CheckChinaIDCardNumber(number));
    }
}
