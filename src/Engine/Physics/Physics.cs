using System.Numerics;

namespace Engine;

/// <summary>Settings of the 3D body integration. Main thread only.</summary>
public static class Physics
{
    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Acceleration applied to every <see cref="Rigidbody"/> that uses gravity, in units per second squared.</summary>
    public static Vector3 Gravity
    {
        get => State.Gravity;
        set => State.Gravity = value;
    }

    private static Settings State => EngineContext.Current.State<Settings>();

    /// <summary>A host's physics settings.</summary>
    private sealed class Settings
    {
        public Vector3 Gravity = DefaultGravity;
    }
}
