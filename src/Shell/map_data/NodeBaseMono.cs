using Engine;

/// <summary>Common base of the node markers; no behaviour of its own.</summary>
public class NodeBaseMono : Behaviour
{
}
