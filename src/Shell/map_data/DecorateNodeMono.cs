/// <summary>Marks a scene object as a decoration node and holds its record.</summary>
public class DecorateNodeMono : NodeBaseMono
{
    public DecorateNode data = new();
}
