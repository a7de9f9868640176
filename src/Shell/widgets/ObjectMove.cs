using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Follows the pointer while dragged: the object's world position becomes the pointer's screen position. The start
/// of a 2D trigger contact with its colliders raises <see cref="OnObjectCollision"/>.
/// </summary>
public class ObjectMove : Behaviour, IDragHandler, ITriggerHandler2D
{
    /// <summary>Raised when a 2D trigger contact begins.</summary>
    public UIEvent OnObjectCollision = new();

    private BoxCollider2D? boxCollider;

    /// <summary>The 2D box collider found on the object at start, or none.</summary>
    public BoxCollider2D? BoxCollider => boxCollider;

    public void OnDrag(PointerEventData eventData) => Transform.Position = new Vector3(eventData.Position, 0f);

    public void OnTriggerEnter2D(Collider2D other) => OnObjectCollision.Invoke();

    protected override void Start() => boxCollider = GetComponent<BoxCollider2D>();
}
