using System.Numerics;

namespace Engine;

/// <summary>Settings of the 3D body integration. Main thread only.</summary>
public static class Physics
{
    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    static Physics() => EngineReset.Register(() => Gravity = DefaultGravity);

    /// <summary>Acceleration applied to every <see cref="Rigidbody"/> that uses gravity, in units per second squared.</summary>
    public static Vector3 Gravity { get; set; } = DefaultGravity;
}
