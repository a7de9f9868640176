using Engine;

namespace HotFix_Project;

/// <summary>
/// Bound by the shell's map-item bridge to a route holder of the shop scene: the bridge's text lists the route's
/// stops as path-node ids separated by commas, in walking order.
/// </summary>
public sealed class MapItemBase
{
    public SceneObject? Object { get; private set; }

    public Route Route { get; private set; } = new();

    public void Init(SceneObject go, object self, string name, string param)
    {
        Object = go;
        Route = Parse(name, param);
    }

    /// <summary>A route named <paramref name="name"/> with the stops of <paramref name="stops"/> (blanks dropped).</summary>
    public static Route Parse(string name, string? stops) => new()
    {
        name = name,
        routeNodes = [.. (stops ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(id => new RouteNode { pathId = id })],
    };
}
