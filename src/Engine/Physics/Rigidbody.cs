using System.Numerics;

namespace Engine;

/// <summary>
/// A 3D body moved by its velocity. At every fixed step while enabled and not kinematic:
/// velocity += (<see cref="Physics.Gravity"/> when <see cref="UseGravity"/> + accumulated force / mass) × step, then
/// world position += velocity × step (semi-implicit Euler). There is no collision response and no rotation.
/// A kinematic body is left alone (its velocity is kept but not applied). Main thread only.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private Vector3 force;

    /// <summary>Mass in kilograms; values not above zero are ignored.</summary>
    [SerializeField]
    public float Mass
    {
        get => mass;
        set => mass = value > 0f ? value : mass;
    }

    /// <summary>Velocity in world units per second.</summary>
    [LiveState]
    public Vector3 Velocity { get; set; }

    [SerializeField]
    public bool UseGravity { get; set; } = true;

    /// <summary>True: the body is not integrated; scripts move it.</summary>
    [SerializeField]
    public bool IsKinematic { get; set; }

    /// <summary>Adds a force (newtons) applied during the next fixed step only.</summary>
    public void AddForce(Vector3 value) => force += value;

    protected override void FixedUpdate()
    {
        var step = Time.FixedDeltaTime;
        var applied = force;
        force = Vector3.Zero;
        if (IsKinematic)
        {
            return;
        }

        var acceleration = applied / mass + (UseGravity ? Physics.Gravity : Vector3.Zero);
        Velocity += acceleration * step;
        Transform.Position += Velocity * step;
    }
}
