namespace HotFix_Project;

/// <summary>One murder-mystery script the shop can own and run.</summary>
public sealed record ScriptInfo(
    string Id,
    string Name,
    string Genre,
    int Players,
    float Minutes,
    int PricePerHead,
    int BuyMoney,
    int BuyDiamonds,
    int Strength,
    int Exp)
{
    /// <summary>Seconds of game time one run takes (a "minute" of the script is one real second).</summary>
    public float Seconds => Minutes;

    public int Income => Players * PricePerHead;
}
