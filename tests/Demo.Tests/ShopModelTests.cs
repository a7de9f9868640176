/*
 * Drives ShopModel and Economy without a screen or a clock: time passes only through Tick and
 * SecondTick, so each test decides how many customers arrive and when a script ends. NewShop joins
 * a state, an economy and a seeded random source. The usual path is Tick until enough customers
 * wait, Start in a room, Tick until the script is finished, then Collect. Purchases, levels and
 * saves are tested on the same GameState.
 */
using Engine.Json;
using HotFix_Project;

namespace Demo.Tests;

/// <summary>The game's rules: arrivals, starting and collecting a script, buying, strength and levels.</summary>
public sealed class ShopModelTests
{
    /// <summary>
    /// The fixed seed makes each run draw the same random numbers.
    /// </summary>
    private static ShopModel NewShop(GameState? state = null) => new(new Economy(state ?? new GameState()), new Random(7));

    [Fact]
    public void CustomersArriveUpToTheDoorsCapacityAndLeaveWhenTheyWaitTooLong()
    {
        var shop = NewShop();
        // Three and a half intervals give three arrivals, with half an interval to spare against
        // rounding.
        shop.Tick(shop.ArrivalSeconds * 3.5f);
        Assert.Equal(3, shop.Queue.Count);

        shop.Tick(shop.ArrivalSeconds * 100);
        Assert.True(shop.Queue.Count <= shop.Economy.State.QueueCapacity);
        var left = 0;
        // Subscribed only now, so departures during the earlier ticks aren't counted. The
        // handler's second argument is false when a customer leaves.
        shop.QueueChanged += (_, arrived) => left += arrived ? 0 : 1;
        // Whoever is still queueing has waited out the full patience by the end of this tick.
        shop.Tick(ShopModel.PATIENCE_SECONDS);
        Assert.True(left > 0);
    }

    [Fact]
    public void AScriptTakesItsPlayersAndStrengthAndPaysWhenCollected()
    {
        var shop = NewShop();
        var script = ScriptCatalog.All[0];
        // Stops one customer short: a script for n players sees n - 1 arrivals. The extra 0.01
        // keeps rounding from losing the last one.
        shop.Tick((script.Players - 1) * shop.ArrivalSeconds + 0.01f);
        Assert.Equal(ShopModel.StartResult.NotEnoughCustomers, shop.Start(0, script.Id));

        shop.Tick(shop.ArrivalSeconds);
        var waiting = shop.Queue.Count;
        Assert.Equal(ShopModel.StartResult.Started, shop.Start(0, script.Id));
        Assert.Equal(waiting - script.Players, shop.Queue.Count);
        // A new state starts at full strength, so the cost can be taken from the maximum.
        Assert.Equal(GameState.MAX_STRENGTH - script.Strength, shop.Economy.Strength);
        Assert.Equal(ShopModel.StartResult.RoomBusy, shop.Start(0, script.Id));
        // Collecting from a room that is still playing pays nothing and leaves the run going.
        Assert.Equal((0, 0), shop.Collect(0));

        shop.Tick(script.Seconds);
        Assert.Equal(Room.State.Finished, shop.Rooms[0].Status);
        var money = shop.Economy.Money;
        var (gained, _) = shop.Collect(0, multiplier: 2);
        Assert.Equal(script.Income * 2, gained);
        Assert.Equal(money + gained, shop.Economy.Money);
        Assert.Equal(Room.State.Idle, shop.Rooms[0].Status);
        Assert.Equal(1, shop.Economy.State.totalRuns);
    }

    /// <summary>
    /// The price of "changan" is 400, so 399 is one short and 400 is just enough, leaving zero.
    /// "wuyin" is owned from the start, and "unknown" isn't in the catalogue.
    /// </summary>
    [Theory]
    [InlineData("changan", 399, false)]
    [InlineData("changan", 400, true)]
    [InlineData("wuyin", 10000, false)]
    [InlineData("unknown", 10000, false)]
    public void BuyingAScriptNeedsTheMoneyAndANewScript(string id, int money, bool bought)
    {
        var shop = NewShop(new GameState { money = money });
        Assert.Equal(bought, shop.Buy(id));
        Assert.Equal(bought ? money - ScriptCatalog.Find(id)!.BuyMoney : money, shop.Economy.Money);
        // "wuyin" is in the owned list although its purchase is refused, so it has to be left out
        // of the comparison.
        Assert.Equal(bought, shop.Economy.State.ownedScripts.Contains(id) && id != "wuyin");
    }

    [Fact]
    public void StartingWithoutStrengthOrAnUnownedScriptIsRefusedAndCostsNothing()
    {
        var shop = NewShop(new GameState { strength = 3 });
        // Six customers wait, so the second refusal is about strength and not about missing
        // players.
        shop.Tick(shop.ArrivalSeconds * 6.5f);
        Assert.Equal(ShopModel.StartResult.NotOwned, shop.Start(0, "lieche"));
        Assert.Equal(ShopModel.StartResult.NotEnoughStrength, shop.Start(0, "wuyin"));
        Assert.Equal(3, shop.Economy.Strength);
        Assert.Equal(6, shop.Queue.Count);
    }

    [Fact]
    public void StrengthComesBackOnePointEveryFewSecondsUpToTheMaximum()
    {
        var economy = new Economy(new GameState { strength = GameState.MAX_STRENGTH - 1 });
        // One point is missing and three are due in this time, so the last two periods test the
        // limit.
        for (var i = 0; i < Economy.STRENGTH_REGEN_SECONDS * 3; i++)
        {
            economy.SecondTick();
        }

        Assert.Equal(GameState.MAX_STRENGTH, economy.Strength);
    }

    [Fact]
    public void ExperienceCarriesOverSeveralLevels()
    {
        var economy = new Economy(new GameState());
        var levels = new List<int>();
        economy.LevelUp += levels.Add;
        // Enough for levels 1 and 2 with 5 over, which ends at level 3 with 5 points. LevelUp
        // fires once, with the final level, not once per level passed.
        economy.AddExp(GameState.ExpForLevel(1) + GameState.ExpForLevel(2) + 5);
        Assert.Equal(3, economy.State.level);
        Assert.Equal(5, economy.State.exp);
        Assert.Equal([3], levels);
    }

    [Fact]
    public void ASaveRoundTripsAndABadOneIsBroughtIntoRange()
    {
        var state = new GameState { money = 4321, level = 4, rooms = 3 };
        state.ownedScripts.Add("shenhai");
        var loaded = JsonMapper.ToObject<GameState>(JsonMapper.ToJson(state))!;
        // Normalise must leave a good save alone.
        loaded.Normalise();
        Assert.Equal(4321, loaded.money);
        Assert.Equal(["wuyin", "shenhai"], loaded.ownedScripts);

        // Every field breaks a different rule: -5 money becomes 0, 900 strength drops to the
        // maximum and 40 rooms to 6. The unknown script is dropped and the starting one put back,
        // and the blank name gives way to the default.
        var bad = JsonMapper.ToObject<GameState>("{\"money\":-5,\"strength\":900,\"rooms\":40,\"ownedScripts\":[\"nope\"],\"playerName\":\" \"}")!;
        bad.Normalise();
        Assert.Equal((0, GameState.MAX_STRENGTH, 6), (bad.money, bad.strength, bad.rooms));
        Assert.Equal(["wuyin"], bad.ownedScripts);
        Assert.Equal("馆长大大", bad.playerName);
    }
}
