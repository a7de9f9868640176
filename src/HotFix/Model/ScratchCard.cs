using System.Globalization;

namespace HotFix_Project;

/// <summary>The daily scratch card: one card a calendar day (China time), its prize drawn from the day so a restart shows the same prize.</summary>
public static class ScratchCard
{
    public readonly record struct Prize(int Money, int Diamonds, int Strength)
    {
        public string Text => Money > 0 ? Money + " 金币" : Diamonds > 0 ? Diamonds + " 钻石" : Strength + " 体力";
    }

    /// <summary>Today as "yyyy-MM-dd" at UTC+8.</summary>
    public static string Today() => DateTime.UtcNow.AddHours(8).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool Available(GameState state, string day) => state.lastScratchDay != day;

    /// <summary>The prize of <paramref name="day"/>: money half the days, diamonds or strength the rest.</summary>
    public static Prize PrizeOf(string day)
    {
        var seed = 17;
        foreach (var c in day)
        {
            seed = unchecked((seed * 31) + c);
        }

        var random = new Random(seed);
        return random.Next(4) switch
        {
            0 or 1 => new Prize(100 + (random.Next(5) * 50), 0, 0),
            2 => new Prize(0, 5 + random.Next(11), 0),
            _ => new Prize(0, 0, 20 + (random.Next(3) * 10)),
        };
    }

    /// <summary>Pays today's prize once; false (nothing paid) when today's card was already scratched.</summary>
    public static bool Claim(Economy economy, string day, out Prize prize)
    {
        prize = PrizeOf(day);
        if (!Available(economy.State, day))
        {
            return false;
        }

        economy.State.lastScratchDay = day;
        economy.Add(prize.Money, prize.Diamonds, prize.Strength);
        return true;
    }
}
