using Engine;

/// <summary>A marker that templates place on objects meant to face the camera; it has no behaviour of its own.</summary>
public class ForceFaceCamera : Behaviour
{
}
