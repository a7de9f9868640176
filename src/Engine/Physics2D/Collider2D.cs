using System.Numerics;

namespace Engine;

/// <summary>
/// A 2D shape for trigger contacts (see <see cref="Physics2D"/>). It never pushes bodies apart. Main thread only.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>True: overlaps with this collider are reported as trigger contacts.</summary>
    [SerializeField]
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape relative to the object's position, in local units (scaled with the object).</summary>
    [SerializeField]
    public Vector2 Offset { get; set; }

    /// <summary>The 2D body on this object or an ancestor, or none.</summary>
    public Rigidbody2D? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>World-space axis-aligned bounds (x, y of the lower-left corner, width, height).</summary>
    public abstract Rect WorldBounds { get; }

    internal int ContactId { get; set; }

    protected override void OnEnable() => Physics2D.Register(this);

    protected override void OnDisable() => Physics2D.Unregister(this);

    protected sealed override void FixedUpdate() => Physics2D.StepIfDue();
}
