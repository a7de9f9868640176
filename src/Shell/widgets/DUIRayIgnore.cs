using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Makes a UI element transparent to pointers: touches pass through to what lies below.</summary>
public class DUIRayIgnore : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint) => false;
}
