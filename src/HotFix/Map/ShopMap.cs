using System.Globalization;
using System.Numerics;
using Engine;

namespace HotFix_Project;

/// <summary>
/// The shop's street map, bound by the shell's bridge to the root of the shop scene: path nodes, routes and
/// decorations read from the scene's markers into a <see cref="MapData"/>, and the routes as walkable polylines in
/// street units (origin at the street's centre, y up). The bridge's text may set the walking speed ("speed=170").
/// </summary>
public sealed class ShopMap
{
    public const float DEFAULT_SPEED = 170f;
    public const string ARRIVE_ROUTE = "arrive";
    public const string LEAVE_ROUTE = "leave";
    public const string STROLL_PREFIX = "stroll";
    public const string DOOR_DECORATION = "door";
    public const string LOADED_LOG = "[Game] - shop map: ";
    public const string ROUTE_SKIPPED_LOG = "[Game] - shop map: route skipped: ";

    private SceneObject? root;
    private MapData? data;
    private Dictionary<string, MapRoute>? routes;
    private DoorItemAdapter? door;
    private string param = string.Empty;

    public ShopMap()
    {
    }

    private ShopMap(MapData data, DoorItemAdapter? door)
    {
        this.data = data;
        this.door = door;
    }

    /// <summary>The map of the loaded shop scene; none until the scene is loaded, or after it is gone.</summary>
    public static ShopMap? Current { get; private set; }

    public MapData Data => data ??= Collect(root, ParseSpeed(param));

    /// <summary>The routes that could be walked, by name; a route naming an unknown node or with no stops is left out (logged).</summary>
    public IReadOnlyDictionary<string, MapRoute> Routes => routes ??= BuildRoutes(Data);

    /// <summary>The door bound in the scene (or the fallback's own); none when the scene has no door bridge.</summary>
    public DoorItemAdapter? Door => door ??= root?.GetComponentInChildren<global::DoorItemAdapter>(true)?.GetInstance() as DoorItemAdapter;

    /// <summary>One line for the log: how much of the map could be used.</summary>
    public string Summary => LOADED_LOG + Data.pathNodes.Count + " nodes, " + Routes.Count + " routes, " + Data.decorateNodes.Count + " decorations";

    /// <summary>The walking speed in street units per second.</summary>
    public float Speed => Data.speed;

    /// <summary>A map over records alone (no scene): the fallback when the scene is missing, and tests.</summary>
    public static ShopMap FromData(MapData data, DoorItemAdapter? door = null) => new(data, door);

    /// <summary>The street without its scene: customers walk from the left edge straight to the door and back.</summary>
    public static ShopMap Fallback()
    {
        var data = new MapData { speed = DEFAULT_SPEED };
        data.pathNodes.Add(new PathNode { id = "west", position = new Vector3(-580f, -78f, 0f) });
        data.pathNodes.Add(new PathNode { id = DOOR_DECORATION, position = new Vector3(430f, -58f, 0f) });
        data.routes.Add(MapItemBase.Parse(ARRIVE_ROUTE, "west," + DOOR_DECORATION));
        data.routes.Add(MapItemBase.Parse(LEAVE_ROUTE, DOOR_DECORATION + ",west"));
        data.decorateNodes.Add(new DecorateNode { id = DOOR_DECORATION, position = new Vector3(430f, -58f, 0f) });
        return new ShopMap(data, new DoorItemAdapter());
    }

    public void Init(SceneObject go, object self, string text)
    {
        root = go;
        param = text ?? string.Empty;
        data = null;
        routes = null;
        door = null;
    }

    // The children's bridges may bind after this one, so the markers are read on first use, not here.
    public void Awake() => Current = this;

    public void OnDestroy()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    /// <summary>Forgets the current map (a new run).</summary>
    public static void Reset() => Current = null;

    /// <summary>The map records of the markers under <paramref name="root"/>: path nodes, route holders and decorations, in scene order.</summary>
    public static MapData Collect(SceneObject? root, float speed)
    {
        var map = new MapData { speed = speed };
        if (root is null)
        {
            return map;
        }

        map.pathNodes.AddRange(root.GetComponentsInChildren<PathNodeMono>(true).Select(marker => marker.data));
        map.decorateNodes.AddRange(root.GetComponentsInChildren<DecorateNodeMono>(true).Select(marker => marker.data));
        foreach (var holder in root.GetComponentsInChildren<PathRouteMono>(true))
        {
            var bridge = holder.SceneObject.GetComponent<global::MapItemBase>();
            var route = (bridge?.GetInstance() as MapItemBase)?.Route ?? MapItemBase.Parse(holder.SceneObject.Name, bridge?.param);
            map.routes.Add(route);
        }

        return map;
    }

    /// <summary>
    /// The walkable routes of <paramref name="map"/>, each route's <c>distance</c> set to its length. A route that
    /// names an unknown path node or has no stops is logged and left out; the first of two same-named routes wins.
    /// </summary>
    public static Dictionary<string, MapRoute> BuildRoutes(MapData map)
    {
        var nodes = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        foreach (var node in map.pathNodes)
        {
            nodes.TryAdd(node.id, new Vector2(node.position.X, node.position.Y));
        }

        var built = new Dictionary<string, MapRoute>(StringComparer.Ordinal);
        foreach (var route in map.routes)
        {
            var points = new List<Vector2>();
            string? unknown = null;
            foreach (var stop in route.routeNodes)
            {
                if (!nodes.TryGetValue(stop.pathId, out var point))
                {
                    unknown = stop.pathId;
                    break;
                }

                points.Add(point);
            }

            if (unknown is not null || points.Count == 0)
            {
                Log.Warning(ROUTE_SKIPPED_LOG + route.name + (unknown is null ? " (no stops)" : " (unknown node " + unknown + ")"));
                continue;
            }

            var walkable = new MapRoute(route.name, points);
            route.distance = walkable.Length;
            built.TryAdd(route.name, walkable);
        }

        return built;
    }

    /// <summary>The speed of a bridge text such as "speed=170"; <see cref="DEFAULT_SPEED"/> when absent, unreadable or not positive.</summary>
    public static float ParseSpeed(string? text)
    {
        foreach (var part in (text ?? string.Empty).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var pair = part.Split('=', 2, StringSplitOptions.TrimEntries);
            if (pair.Length == 2 && pair[0] == "speed"
                && float.TryParse(pair[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) && speed > 0f && float.IsFinite(speed))
            {
                return speed;
            }
        }

        return DEFAULT_SPEED;
    }

    /// <summary>The strolling routes (names starting with <see cref="STROLL_PREFIX"/>).</summary>
    public IReadOnlyList<MapRoute> Strolls() => [.. Routes.Values.Where(route => route.Name.StartsWith(STROLL_PREFIX, StringComparison.Ordinal))];
}
