using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Follows the pointer while dragged: the object's world position becomes the pointer's screen position.</summary>
public class ObjectMove : Behaviour, IDragHandler
{
    /// <summary>Raised on a 2D trigger contact (the engine has no 2D physics yet, so nothing raises it).</summary>
    public UIEvent OnObjectCollision = new();

    public void OnDrag(PointerEventData eventData) => Transform.Position = new Vector3(eventData.Position, 0f);
}
