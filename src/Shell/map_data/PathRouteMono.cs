using Engine;

/// <summary>Marks a scene object as the holder of a route; no behaviour of its own.</summary>
public class PathRouteMono : Behaviour
{
}
