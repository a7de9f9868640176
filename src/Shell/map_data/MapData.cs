/// <summary>A map: movement speed, path nodes, routes and decorations. The logic on them lives in the game code.</summary>
[Serializable]
public class MapData
{
    public float speed = 1f;
    public List<PathNode> pathNodes = [];
    public List<Route> routes = [];
    public List<DecorateNode> decorateNodes = [];
}
