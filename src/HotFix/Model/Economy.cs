namespace HotFix_Project;

/// <summary>The three currencies and the shop's level, over a <see cref="GameState"/>. Raises <see cref="Changed"/> on every change.</summary>
public sealed class Economy(GameState state)
{
    /// <summary>Seconds for one point of strength to come back.</summary>
    public const int STRENGTH_REGEN_SECONDS = 6;

    private int regenSeconds;

    public event Action? Changed;

    /// <summary>Raised with the new level after a level-up.</summary>
    public event Action<int>? LevelUp;

    public GameState State { get; } = state;

    public int Money => State.money;

    public int Diamonds => State.diamonds;

    public int Strength => State.strength;

    public void Add(int money, int diamonds = 0, int strength = 0)
    {
        State.money = SafeAdd(State.money, money);
        State.diamonds = SafeAdd(State.diamonds, diamonds);
        State.strength = Math.Clamp(State.strength + strength, 0, GameState.MAX_STRENGTH);
        if (money > 0)
        {
            State.totalEarned += money;
        }

        Changed?.Invoke();
    }

    /// <summary>Takes the amounts when all are there; otherwise takes nothing and returns false.</summary>
    public bool TrySpend(int money, int diamonds = 0, int strength = 0)
    {
        if (money < 0 || diamonds < 0 || strength < 0 || State.money < money || State.diamonds < diamonds || State.strength < strength)
        {
            return false;
        }

        State.money -= money;
        State.diamonds -= diamonds;
        State.strength -= strength;
        Changed?.Invoke();
        return true;
    }

    public void AddExp(int exp)
    {
        State.exp += Math.Max(0, exp);
        var levelled = false;
        while (State.exp >= GameState.ExpForLevel(State.level))
        {
            State.exp -= GameState.ExpForLevel(State.level);
            State.level++;
            levelled = true;
        }

        Changed?.Invoke();
        if (levelled)
        {
            LevelUp?.Invoke(State.level);
        }
    }

    /// <summary>One second of game time: strength comes back one point every <see cref="STRENGTH_REGEN_SECONDS"/>.</summary>
    public void SecondTick()
    {
        if (State.strength >= GameState.MAX_STRENGTH)
        {
            regenSeconds = 0;
            return;
        }

        if (++regenSeconds >= STRENGTH_REGEN_SECONDS)
        {
            regenSeconds = 0;
            Add(0, 0, 1);
        }
    }

    private static int SafeAdd(int value, int delta) => (int)Math.Clamp((long)value + delta, 0, int.MaxValue);
}
