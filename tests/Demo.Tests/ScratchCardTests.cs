/*
 * Covers the two halves of the card: Claim, which changes an Economy and remembers the day in its
 * state, and PrizeOf, which works out a prize from the date text alone. Days are passed as
 * "yyyy-MM-dd" strings, so no test depends on the clock.
 */
using HotFix_Project;

namespace Demo.Tests;

/// <summary>The daily scratch card: one prize a day, the same prize for the same day, nothing paid twice.</summary>
public sealed class ScratchCardTests
{
    [Fact]
    public void TodaysPrizeIsPaidOnceAndTomorrowsCardIsNew()
    {
        // Whatever kind the prize is, the sum below expects it in full, strength included.
        var economy = new Economy(new GameState { strength = 10 });
        var before = (economy.Money, economy.Diamonds, economy.Strength);

        Assert.True(ScratchCard.Claim(economy, "2026-12-23", out var prize));
        Assert.Equal((before.Money + prize.Money, before.Diamonds + prize.Diamonds, before.Strength + prize.Strength), (economy.Money, economy.Diamonds, economy.Strength));
        Assert.False(ScratchCard.Available(economy.State, "2026-12-23"));

        var paid = (economy.Money, economy.Diamonds, economy.Strength);
        // A refused claim must leave all three balances as they were after the first.
        Assert.False(ScratchCard.Claim(economy, "2026-12-23", out _));
        Assert.Equal(paid, (economy.Money, economy.Diamonds, economy.Strength));

        Assert.True(ScratchCard.Available(economy.State, "2026-12-24"));
        Assert.True(ScratchCard.Claim(economy, "2026-12-24", out _));
    }

    [Fact]
    public void EachDayHasOneFixedPrizeOfExactlyOneKind()
    {
        var kinds = new HashSet<string>();
        // Walks all 365 days and stops when the year turns to 2027.
        for (var day = new DateTime(2026, 1, 1); day.Year == 2026; day = day.AddDays(1))
        {
            var key = day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            var prize = ScratchCard.PrizeOf(key);
            Assert.Equal(prize, ScratchCard.PrizeOf(key));
            Assert.Equal(1, new[] { prize.Money, prize.Diamonds, prize.Strength }.Count(v => v > 0));
            kinds.Add(prize.Money > 0 ? "money" : prize.Diamonds > 0 ? "diamonds" : "strength");
        }

        // A set of three shows that every kind comes up at least once in the year.
        Assert.Equal(3, kinds.Count);
    }
}
