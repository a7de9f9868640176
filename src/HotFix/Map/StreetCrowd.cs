namespace HotFix_Project;

/// <summary>
/// Who walks the shop's street: customers come along the arrival route and wait in line before the door, go in
/// when a script takes them, or walk off along the leaving route when they give up; passers-by stroll across now
/// and then. Pure logic over a <see cref="ShopMap"/>; the street view draws the walkers.
/// </summary>
public sealed class StreetCrowd
{
    /// <summary>Distance between the head of the line and the door.</summary>
    public const float HEAD_GAP = 46f;

    /// <summary>Distance between two waiting customers.</summary>
    public const float SLOT_SPACING = 58f;

    /// <summary>The door opens when someone going in is this close.</summary>
    public const float DOOR_RANGE = 40f;

    /// <summary>A waiting customer looks impatient after this long, two thirds of the way to giving up.</summary>
    public const float IMPATIENT_SECONDS = ShopModel.PATIENCE_SECONDS * 2f / 3f;

    public const float STROLL_MIN_SECONDS = 3f;
    public const float STROLL_MAX_SECONDS = 7f;
    public const int MAX_STROLLERS = 3;

    private readonly ShopMap map;
    private readonly Random random;
    private readonly Dictionary<int, StreetWalker> customers = [];
    private readonly List<StreetWalker> walkers = [];
    private readonly MapRoute? arrive;
    private readonly MapRoute? leave;
    private readonly IReadOnlyList<MapRoute> strolls;
    private float strollTimer;
    private int nextStrollerId = -1;

    public StreetCrowd(ShopMap map, Random? random = null)
    {
        this.map = map;
        this.random = random ?? new Random();
        arrive = map.Routes.GetValueOrDefault(ShopMap.ARRIVE_ROUTE);
        leave = map.Routes.GetValueOrDefault(ShopMap.LEAVE_ROUTE)
            ?? (arrive is null ? null : new MapRoute(ShopMap.LEAVE_ROUTE, [.. arrive.Points.Reverse()]));
        strolls = map.Strolls();
        strollTimer = NextStrollDelay();
    }

    public event Action<StreetWalker>? Added;

    public event Action<StreetWalker>? Removed;

    public IReadOnlyList<StreetWalker> Walkers => walkers;

    public ShopMap Map => map;

    /// <summary>A customer joined the line: they appear at the start of the arrival route (nothing without one).</summary>
    public void Arrive(Customer customer)
    {
        if (arrive is null || customers.ContainsKey(customer.Id))
        {
            return;
        }

        Add(new StreetWalker(customer.Id, customer.Look, arrive, map.Speed));
    }

    /// <summary>A customer left the line: into the shop, or away when they gave up waiting.</summary>
    public void Depart(Customer customer, bool gaveUp)
    {
        if (!customers.TryGetValue(customer.Id, out var walker))
        {
            return;
        }

        if (gaveUp && leave is not null)
        {
            walker.Switch(leave, goingIn: false);
        }
        else
        {
            walker.GoIn();
        }
    }

    /// <summary>Moves everyone: waiting customers towards their place in <paramref name="queue"/>, the rest to the end of their route.</summary>
    public void Tick(float deltaTime, IReadOnlyList<Customer> queue)
    {
        if (arrive is not null)
        {
            for (var slot = 0; slot < queue.Count; slot++)
            {
                if (customers.TryGetValue(queue[slot].Id, out var waiting) && waiting.GoingIn is null)
                {
                    waiting.Target = MathF.Max(0f, arrive.Length - HEAD_GAP - (slot * SLOT_SPACING));
                    waiting.Impatient = queue[slot].Waited >= IMPATIENT_SECONDS;
                }
            }
        }

        var door = map.Door;
        for (var i = walkers.Count - 1; i >= 0; i--)
        {
            var walker = walkers[i];
            walker.Step(deltaTime);
            if (walker.GoingIn == true && walker.Route.Length - walker.Distance <= DOOR_RANGE)
            {
                door?.Open();
            }

            if (walker.AtEnd && (walker.IsStroller || walker.GoingIn is not null))
            {
                if (walker.GoingIn == true)
                {
                    door?.Enter();
                }

                Remove(i);
            }
        }

        door?.Tick(deltaTime);
        SpawnStrollers(deltaTime);
    }

    private void SpawnStrollers(float deltaTime)
    {
        if (strolls.Count == 0)
        {
            return;
        }

        strollTimer -= deltaTime;
        if (strollTimer > 0f)
        {
            return;
        }

        strollTimer = NextStrollDelay();
        if (walkers.Count(walker => walker.IsStroller) >= MAX_STROLLERS)
        {
            return;
        }

        var route = strolls[random.Next(strolls.Count)];
        var speed = map.Speed * (0.7f + (0.4f * (float)random.NextDouble()));
        Add(new StreetWalker(nextStrollerId--, random.Next(Customer.LOOKS), route, speed, stroller: true));
    }

    private float NextStrollDelay() => STROLL_MIN_SECONDS + ((STROLL_MAX_SECONDS - STROLL_MIN_SECONDS) * (float)random.NextDouble());

    private void Add(StreetWalker walker)
    {
        if (!walker.IsStroller)
        {
            customers[walker.Id] = walker;
        }

        walkers.Add(walker);
        Added?.Invoke(walker);
    }

    private void Remove(int index)
    {
        var walker = walkers[index];
        walkers.RemoveAt(index);
        if (!walker.IsStroller)
        {
            customers.Remove(walker.Id);
        }

        Removed?.Invoke(walker);
    }
}
