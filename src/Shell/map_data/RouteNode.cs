/// <summary>One stop of a route: the id of a path node, "-1" when it refers to none.</summary>
[Serializable]
public class RouteNode
{
    public string pathId = "-1";
}
