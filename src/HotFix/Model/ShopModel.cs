namespace HotFix_Project;

/// <summary>
/// The shop's play: customers arrive at the door and wait; a script started in an idle room takes as many of them
/// as it has roles and costs strength; a finished room holds its earnings until collected. Pure logic, driven by
/// <see cref="Tick"/> with game time; the random source is injected so tests are repeatable.
/// </summary>
public sealed class ShopModel
{
    /// <summary>Seconds between two arrivals at level 1; shorter with every level.</summary>
    public const float BASE_ARRIVAL_SECONDS = 4f;

    /// <summary>A waiting customer leaves after this many seconds.</summary>
    public const float PATIENCE_SECONDS = 60f;

    private readonly Random random;
    private readonly List<Room> rooms = [];
    private readonly List<Customer> queue = [];
    private float arrivalTimer;
    private int nextCustomerId;

    public ShopModel(Economy economy, Random? random = null)
    {
        Economy = economy;
        this.random = random ?? new Random();
        SyncRooms();
    }

    public enum StartResult
    {
        Started,
        RoomBusy,
        NotOwned,
        NotEnoughCustomers,
        NotEnoughStrength,
    }

    /// <summary>A customer arrived (true) or gave up and left (false).</summary>
    public event Action<Customer, bool>? QueueChanged;

    /// <summary>A room changed state.</summary>
    public event Action<Room>? RoomChanged;

    public Economy Economy { get; }

    public IReadOnlyList<Room> Rooms => rooms;

    public IReadOnlyList<Customer> Queue => queue;

    public float ArrivalSeconds => MathF.Max(1.5f, BASE_ARRIVAL_SECONDS - (0.25f * (Economy.State.level - 1)));

    /// <summary>Adds rooms bought since the last call.</summary>
    public void SyncRooms()
    {
        while (rooms.Count < Economy.State.rooms)
        {
            rooms.Add(new Room(rooms.Count));
        }
    }

    public void Tick(float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return;
        }

        arrivalTimer += deltaTime;
        while (arrivalTimer >= ArrivalSeconds)
        {
            arrivalTimer -= ArrivalSeconds;
            if (queue.Count < Economy.State.QueueCapacity)
            {
                var customer = new Customer(nextCustomerId++, random.Next(Customer.LOOKS));
                queue.Add(customer);
                QueueChanged?.Invoke(customer, true);
            }
        }

        for (var i = queue.Count - 1; i >= 0; i--)
        {
            queue[i].Waited += deltaTime;
            if (queue[i].Waited >= PATIENCE_SECONDS)
            {
                var leaving = queue[i];
                leaving.GaveUp = true;
                queue.RemoveAt(i);
                QueueChanged?.Invoke(leaving, false);
            }
        }

        foreach (var room in rooms)
        {
            if (room.Status != Room.State.Running)
            {
                continue;
            }

            room.Remaining -= deltaTime;
            if (room.Remaining <= 0f)
            {
                Finish(room);
            }
        }
    }

    public StartResult Start(int roomIndex, string scriptId)
    {
        var room = rooms[roomIndex];
        if (room.Status != Room.State.Idle)
        {
            return StartResult.RoomBusy;
        }

        if (!Economy.State.ownedScripts.Contains(scriptId) || ScriptCatalog.Find(scriptId) is not { } script)
        {
            return StartResult.NotOwned;
        }

        if (queue.Count < script.Players)
        {
            return StartResult.NotEnoughCustomers;
        }

        if (!Economy.TrySpend(0, 0, script.Strength))
        {
            return StartResult.NotEnoughStrength;
        }

        var players = queue.GetRange(0, script.Players);
        queue.RemoveRange(0, script.Players);
        foreach (var customer in players)
        {
            QueueChanged?.Invoke(customer, false);
        }

        room.Script = script;
        room.Remaining = script.Seconds;
        room.Status = Room.State.Running;
        RoomChanged?.Invoke(room);
        return StartResult.Started;
    }

    /// <summary>Takes a finished room's earnings (times <paramref name="multiplier"/>) into the economy; (0, 0) when nothing is waiting.</summary>
    public (int Money, int Diamonds) Collect(int roomIndex, int multiplier = 1)
    {
        var room = rooms[roomIndex];
        if (room.Status != Room.State.Finished || room.Script is not { } script)
        {
            return (0, 0);
        }

        var money = room.PendingMoney * Math.Max(1, multiplier);
        var diamonds = room.PendingDiamonds * Math.Max(1, multiplier);
        Economy.Add(money, diamonds);
        Economy.State.totalRuns++;
        Economy.AddExp(script.Exp);
        room.Status = Room.State.Idle;
        room.Script = null;
        room.PendingMoney = 0;
        room.PendingDiamonds = 0;
        RoomChanged?.Invoke(room);
        return (money, diamonds);
    }

    /// <summary>Buys and owns a script; false when it is owned already or cannot be paid.</summary>
    public bool Buy(string scriptId)
    {
        if (ScriptCatalog.Find(scriptId) is not { } script || Economy.State.ownedScripts.Contains(scriptId))
        {
            return false;
        }

        if (!Economy.TrySpend(script.BuyMoney, script.BuyDiamonds))
        {
            return false;
        }

        Economy.State.ownedScripts.Add(scriptId);
        return true;
    }

    /// <summary>Builds one more room when it can be paid.</summary>
    public bool BuyRoom()
    {
        var price = Economy.State.NextRoomPrice;
        if (price < 0 || !Economy.TrySpend(price))
        {
            return false;
        }

        Economy.State.rooms++;
        SyncRooms();
        RoomChanged?.Invoke(rooms[^1]);
        return true;
    }

    private void Finish(Room room)
    {
        var script = room.Script!;
        room.Remaining = 0f;
        room.Status = Room.State.Finished;
        var levelBonus = 1f + (0.05f * (Economy.State.level - 1));
        room.PendingMoney = (int)MathF.Round(script.Income * levelBonus);
        room.PendingDiamonds = random.NextDouble() < 0.3 ? 1 + random.Next(3) : 0;
        RoomChanged?.Invoke(room);
    }
}
