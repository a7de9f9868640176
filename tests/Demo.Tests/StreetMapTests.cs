/*
 * Follows the street from data to movement. MapData's nodes and routes become MapRoute polylines
 * through ShopMap, and StreetCrowd moves its walkers along them as it is ticked. The tests drive
 * the crowd by hand: they tell it who arrives and departs, keep the queue list themselves and pass
 * that list to each Tick, so a customer's place in the list decides where they stand. Small maps
 * built in code give exact positions to compare with, while one test loads the real shop scene and
 * checks that it has the routes and the door the code looks up by name.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using HotFix_Project;

namespace Demo.Tests;

/// <summary>The shop's street: routes as polylines, the map read from the shop scene, and who walks where.</summary>
public sealed class StreetMapTests
{
    /// <summary>
    /// An L of 100 to the right and 50 up, so its length is 150 and the bend lies at distance 100.
    /// </summary>
    private static readonly MapRoute Corner = new("corner", [new(0, 0), new(100, 0), new(100, 50)]);

    /// <summary>
    /// Distances outside 0 to 150 clamp to an end but keep that end segment's direction: -20 gives
    /// the start, 900 the end. Exactly on the bend, at 100, the direction is already that of the
    /// next segment, (0, 1).
    /// </summary>
    public static TheoryData<float, float, float, float, float> Samples => new()
    {
        // distance, expected x, y, direction x, y
        { -20f, 0f, 0f, 1f, 0f },
        { 0f, 0f, 0f, 1f, 0f },
        { 40f, 40f, 0f, 1f, 0f },
        { 100f, 100f, 0f, 0f, 1f },
        { 125f, 100f, 25f, 0f, 1f },
        { 150f, 100f, 50f, 0f, 1f },
        { 900f, 100f, 50f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void ARouteIsSampledByDistanceAndClampedToItsEnds(float distance, float x, float y, float dx, float dy)
    {
        Assert.Equal(150f, Corner.Length);
        var at = Corner.Sample(distance, out var direction);
        Assert.Equal(new Vector2(x, y), at);
        Assert.Equal(new Vector2(dx, dy), direction);
    }

    [Fact]
    public void AWalkerJoinsARouteAtItsClosestPointAndFollowsTheRest()
    {
        // Nearest returns a distance along the route, not a point. (60, -30) projects onto (60,
        // 0), which is 60 along; (140, 30) projects onto (100, 30) on the second segment, which is
        // 100 + 30 = 130 along.
        Assert.Equal(60f, Corner.Nearest(new Vector2(60, -30)), 3);
        Assert.Equal(130f, Corner.Nearest(new Vector2(140, 30)), 3);

        // The joined route starts where the walker stands, goes to the closest point and then
        // through the remaining corners: 30 down to the line, 40 to the bend and 50 to the end.
        var joined = Corner.Entering(new Vector2(60, -30));
        Vector2[] expected = [new(60, -30), new(60, 0), new(100, 0), new(100, 50)];
        Assert.Equal(expected.Length, joined.Points.Count);
        Assert.All(expected.Zip(joined.Points), pair => Assert.InRange(Vector2.Distance(pair.First, pair.Second), 0f, 1e-3f));
        Assert.Equal(30f + 40f + 50f, joined.Length, 3);

        // Here the walker's position, the closest point and the route's end coincide, so they
        // collapse into a single point and a length of zero. A route of one point is therefore
        // valid, while one without points throws.
        var fromTheEnd = Corner.Entering(new Vector2(100, 50));
        Assert.Equal([new Vector2(100, 50)], fromTheEnd.Points);
        Assert.Equal(0f, fromTheEnd.Length);
        Assert.Throws<ArgumentException>(() => new MapRoute("empty", []));
    }

    [Fact]
    public void RoutesNamingUnknownNodesOrNoStopsAreLeftOutAndTheRestGetTheirLength()
    {
        var logs = new CapturingLogSink();
        // The sink has to be in place before BuildRoutes runs, because the log is where the
        // reasons for skipped routes are read from.
        Log.SetSinks(logs);
        var data = new MapData();
        data.pathNodes.Add(new PathNode { id = "a", position = new Vector3(0, 0, 0) });
        data.pathNodes.Add(new PathNode { id = "b", position = new Vector3(30, 40, 0) });
        // Spaces are trimmed and the empty entry between the two commas is dropped, leaving a, b,
        // a. From (0, 0) to (30, 40) is 50, so there and back makes 100.
        data.routes.Add(HotFix_Project.MapItemBase.Parse("good", " a , b ,, a"));
        data.routes.Add(HotFix_Project.MapItemBase.Parse("lost", "a,nowhere"));
        data.routes.Add(HotFix_Project.MapItemBase.Parse("bare", ""));

        var routes = ShopMap.BuildRoutes(data);

        Assert.Equal(["good"], routes.Keys);
        Assert.Equal(100f, routes["good"].Length);
        // BuildRoutes also writes the length back into the route entry of the data it was given.
        Assert.Equal(100f, data.routes[0].distance);
        Assert.True(logs.Contains(ShopMap.ROUTE_SKIPPED_LOG + "lost (unknown node nowhere)"));
        Assert.True(logs.Contains(ShopMap.ROUTE_SKIPPED_LOG + "bare (no stops)"));
    }

    /// <summary>
    /// Entries are split at semicolons, other keys are ignored and spaces around the equals sign do
    /// no harm. A negative number, a word, NaN, empty text and null all fall back to the default
    /// speed.
    /// </summary>
    [Theory]
    [InlineData("speed=120", 120f)]
    [InlineData("look=2; speed = 95.5", 95.5f)]
    [InlineData("speed=-3", ShopMap.DEFAULT_SPEED)]
    [InlineData("speed=fast", ShopMap.DEFAULT_SPEED)]
    [InlineData("speed=NaN", ShopMap.DEFAULT_SPEED)]
    [InlineData("", ShopMap.DEFAULT_SPEED)]
    [InlineData(null, ShopMap.DEFAULT_SPEED)]
    public void TheBridgeTextSetsTheWalkingSpeed(string? text, float speed) => Assert.Equal(speed, ShopMap.ParseSpeed(text));

    [Fact]
    public void TheShopSceneHoldsAWalkableMapWithADoor()
    {
        Log.SetSinks(new CapturingLogSink());
        using var host = new HeadlessHost();
        var file = Path.Combine(DemoPaths.FindRepositoryRoot()!, "content", "Assets", "Res", "Scenes", "Shop.scene");
        var root = TemplateSerializer.LoadTemplate(File.ReadAllText(file), "Shop.scene");
        Assert.NotNull(root);

        // The walking speed comes from the param text on the scene root's MonoBase, read by the
        // same parser as in the test above.
        var data = ShopMap.Collect(root, ShopMap.ParseSpeed(root.GetComponent<MonoBase>()!.param));
        var routes = ShopMap.BuildRoutes(data);

        Assert.Equal("HotFix_Project.ShopMap", root.GetComponent<MonoBase>()!.bindClass);
        // BuildRoutes leaves out routes with unknown nodes or no stops, so equal counts mean that
        // the scene has none of those.
        Assert.Equal(data.routes.Count, routes.Count);
        Assert.Contains(ShopMap.ARRIVE_ROUTE, routes.Keys);
        Assert.Contains(ShopMap.LEAVE_ROUTE, routes.Keys);
        Assert.Contains(routes.Keys, name => name.StartsWith(ShopMap.STROLL_PREFIX, StringComparison.Ordinal));
        Assert.Single(data.decorateNodes, node => node.id == ShopMap.DOOR_DECORATION);
        Assert.NotNull(root.GetComponentInChildren<global::DoorItemAdapter>(true));

        // Everyone walks inside the street, and the line ends at the door.
        Assert.All(routes.Values.SelectMany(route => route.Points), p => Assert.InRange(p.Y, -StreetView.HEIGHT / 2, StreetView.HEIGHT / 2));
        // Nodes have three coordinates and routes two, so the door's Z is dropped before the
        // distance is taken.
        var door = data.decorateNodes.Single(node => node.id == ShopMap.DOOR_DECORATION).position;
        Assert.InRange(Vector2.Distance(routes[ShopMap.ARRIVE_ROUTE].End, new Vector2(door.X, door.Y)), 0f, StreetCrowd.DOOR_RANGE);
    }

    [Fact]
    public void CustomersLineUpBeforeTheDoorGoInWhenTakenAndWalkOffWhenTheyGiveUp()
    {
        var door = new HotFix_Project.DoorItemAdapter();
        var map = ShopMap.FromData(Map(), door);
        var crowd = new StreetCrowd(map, new Random(1));
        var removed = new List<int>();
        // The small map has a stroll route too, so passers-by may come and go during the ticks;
        // they are filtered out to leave only customers' ids.
        crowd.Removed += walker => removed.AddRange(walker.IsStroller ? [] : [walker.Id]);
        var queue = new List<Customer> { new(1, 0), new(2, 1), new(3, 2) };
        foreach (var customer in queue)
        {
            crowd.Arrive(customer);
        }

        // A second arrival of the same customer adds no second walker.
        crowd.Arrive(queue[0]);
        Assert.Equal(3, crowd.Walkers.Count);

        // The arrival route is about 1010 long and the map's speed is 170, so ten seconds leave
        // ample time to walk it and come to rest.
        Run(crowd, queue, seconds: 10f);
        var arrive = map.Routes[ShopMap.ARRIVE_ROUTE];
        for (var slot = 0; slot < queue.Count; slot++)
        {
            var walker = Customer(crowd, queue[slot].Id);
            // Slot 0 stands HEAD_GAP before the route's end and each further slot SLOT_SPACING
            // behind it. The comparison is exact, so a walker must stop right on its slot and not
            // just near it.
            Assert.Equal(arrive.Sample(arrive.Length - StreetCrowd.HEAD_GAP - (slot * StreetCrowd.SLOT_SPACING)), walker.Position);
            Assert.False(walker.Moving);
        }

        Assert.False(door.IsOpen);

        // The head goes in; the line moves up.
        var taken = queue[0];
        // The customer leaves the list as well as the crowd, which is what makes the others' slots
        // shift on the next Tick.
        queue.RemoveAt(0);
        crowd.Depart(taken, gaveUp: false);
        // Collected on each tick, since the door may open and close again before the loop ends.
        var opened = false;
        for (var i = 0; i < 120; i++)
        {
            crowd.Tick(1f / 60f, queue);
            opened |= door.IsOpen;
        }

        Assert.True(opened);
        Assert.Equal(1, door.Visits);
        Assert.Equal([1], removed);
        Assert.Equal(arrive.Sample(arrive.Length - StreetCrowd.HEAD_GAP), Customer(crowd, 2).Position);
        Run(crowd, queue, seconds: 2f);
        Assert.False(door.IsOpen);

        // The last one gives up: off the line to the leaving route, and away along it.
        var bored = queue[^1];
        queue.RemoveAt(queue.Count - 1);
        crowd.Depart(bored, gaveUp: true);
        // Fetched while the walker is still in the crowd; the reference is kept so that its last
        // position can be read after its removal.
        var leaver = Customer(crowd, bored.Id);
        Assert.False(leaver.GoingIn);
        Run(crowd, queue, seconds: 0.5f);
        // Either sign will do: already turned west, or already down near the leaving route, which
        // runs at y = -112.
        Assert.True(leaver.FacingLeft || leaver.Position.Y < -100f);
        Run(crowd, queue, seconds: 20f);
        // Customer 2 is still waiting, so only 1 and 3 are gone. The leaver ended at west_curb,
        // the leaving route's last node, and did not count as a visit to the door.
        Assert.Equal([1, 3], removed);
        Assert.Equal(new Vector2(-580, -112), leaver.Position);
        Assert.Equal(1, door.Visits);
    }

    [Fact]
    public void CustomersWaitingLongLookImpatientUntilTheyAreSeated()
    {
        var crowd = new StreetCrowd(ShopMap.FromData(Map()), new Random(1));
        // Customer 1 starts half a second short of the limit, and the added second below takes the
        // wait half a second past it.
        var queue = new List<Customer> { new(1, 0) { Waited = StreetCrowd.IMPATIENT_SECONDS - 0.5f }, new(2, 1) };
        queue.ForEach(crowd.Arrive);

        crowd.Tick(0.1f, queue);
        Assert.False(Customer(crowd, 1).Impatient);

        queue[0].Waited += 1f;
        crowd.Tick(0.1f, queue);
        Assert.True(Customer(crowd, 1).Impatient);
        Assert.False(Customer(crowd, 2).Impatient);

        var seated = queue[0];
        queue.RemoveAt(0);
        crowd.Depart(seated, gaveUp: false);
        crowd.Tick(0.1f, queue);
        // The walker is still in the crowd a tenth of a second after departing, or the lookup
        // would throw; only the impatient look has ended.
        Assert.False(Customer(crowd, 1).Impatient);
    }

    [Fact]
    public void PassersByStrollAcrossAtMostAFewAtATimeAndLeaveAtTheirRoutesEnd()
    {
        var crowd = new StreetCrowd(ShopMap.FromData(Map()), new Random(3));
        var most = 0;
        var gone = 0;
        crowd.Removed += walker => gone += walker.IsStroller ? 1 : 0;
        // Two minutes in steps of a sixtieth of a second, with an empty queue, so that only
        // strollers can appear. Their ids are negative, which keeps them apart from the customers'
        // positive ones.
        for (var i = 0; i < 60 * 120; i++)
        {
            crowd.Tick(1f / 60f, []);
            most = Math.Max(most, crowd.Walkers.Count);
            Assert.All(crowd.Walkers, walker => Assert.True(walker.IsStroller && walker.Id < 0));
        }

        Assert.InRange(most, 1, StreetCrowd.MAX_STROLLERS);
        Assert.True(gone >= 10, "only " + gone + " strollers finished in two minutes");
    }

    [Fact]
    public void WithoutItsSceneTheStreetStillHasAWalkToTheDoor()
    {
        var map = ShopMap.Fallback();
        var crowd = new StreetCrowd(map);
        var queue = new List<Customer> { new(1, 0) };
        crowd.Arrive(queue[0]);
        Run(crowd, queue, seconds: 10f);
        queue.Clear();
        // A new Customer with the same id is passed on purpose: the crowd finds the walker by id,
        // not by reference.
        crowd.Depart(new Customer(1, 0), gaveUp: false);
        Run(crowd, queue, seconds: 2f);
        Assert.Empty(crowd.Walkers);
        Assert.Equal(1, map.Door!.Visits);
    }

    private static void Run(StreetCrowd crowd, IReadOnlyList<Customer> queue, float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            crowd.Tick(1f / 60f, queue);
        }
    }

    /// <summary>
    /// Single throws when no walker or more than one has the id, so each lookup also checks that
    /// the customer is there exactly once.
    /// </summary>
    private static StreetWalker Customer(StreetCrowd crowd, int id) => crowd.Walkers.Single(walker => walker.Id == id);

    /// <summary>The shop scene's map in small: an arrival along the back lane, a leaving lane in front, no strolls unless asked.</summary>
    private static MapData Map()
    {
        var data = new MapData { speed = 170f };
        void Node(string id, float x, float y) => data.pathNodes.Add(new PathNode { id = id, position = new Vector3(x, y, 0) });
        Node("west_gate", -580, -78);
        Node("door", 430, -60);
        Node("queue_exit", 360, -112);
        Node("west_curb", -580, -112);
        Node("west_far", -580, -128);
        Node("east_far", 580, -128);
        data.routes.Add(HotFix_Project.MapItemBase.Parse(ShopMap.ARRIVE_ROUTE, "west_gate,door"));
        data.routes.Add(HotFix_Project.MapItemBase.Parse(ShopMap.LEAVE_ROUTE, "queue_exit,west_curb"));
        // Passers-by walk this route, so tests on this map that count walkers after a Tick must
        // allow for them.
        data.routes.Add(HotFix_Project.MapItemBase.Parse("stroll_east", "west_far,east_far"));
        return data;
    }
}
