/// <summary>An ordered list of path nodes with a length.</summary>
[Serializable]
public class Route
{
    public string name = "route";
    public List<RouteNode> routeNodes = [];
    public float distance;
    public bool show;
    public eRouteState state = eRouteState.UnSelected;

    /// <summary>True exactly when <see cref="state"/> is <see cref="eRouteState.Selected"/>.</summary>
    public bool isSelected => state == eRouteState.Selected;
}
