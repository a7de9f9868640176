/// <summary>Marks a scene object as a path node and holds its record.</summary>
public class PathNodeMono : NodeBaseMono
{
    public PathNode data = new();
}
