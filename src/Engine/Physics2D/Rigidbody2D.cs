using System.Numerics;

namespace Engine;

/// <summary>
/// A 2D body moved by its velocity in the x-y plane. At every fixed step while enabled and not kinematic:
/// velocity += (<see cref="Physics2D.Gravity"/> × <see cref="GravityScale"/> + accumulated force / mass) × step, then
/// world x and y += velocity × step (semi-implicit Euler; z is kept). There is no collision response and no rotation.
/// A kinematic body is left alone (its velocity is kept but not applied). Main thread only.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private float mass = 1f;
    private Vector2 force;

    /// <summary>Mass; values not above zero are ignored.</summary>
    [SerializeField]
    public float Mass
    {
        get => mass;
        set => mass = value > 0f ? value : mass;
    }

    /// <summary>Velocity in world units per second.</summary>
    [LiveState]
    public Vector2 Velocity { get; set; }

    /// <summary>Multiplier of <see cref="Physics2D.Gravity"/>; 0 floats.</summary>
    [SerializeField]
    public float GravityScale { get; set; } = 1f;

    /// <summary>True: the body is not integrated; scripts move it.</summary>
    [SerializeField]
    public bool IsKinematic { get; set; }

    /// <summary>Adds a force applied during the next fixed step only.</summary>
    public void AddForce(Vector2 value) => force += value;

    protected override void FixedUpdate()
    {
        var step = Time.FixedDeltaTime;
        var applied = force;
        force = Vector2.Zero;
        if (IsKinematic)
        {
            return;
        }

        Velocity += (applied / mass + Physics2D.Gravity * GravityScale) * step;
        var position = Transform.Position;
        var moved = new Vector2(position.X, position.Y) + Velocity * step;
        Transform.Position = new Vector3(moved, position.Z);
    }
}
