namespace Engine;

/// <summary>Feeds the input state once per frame (a platform's window input, or <see cref="SimulatedInput"/>).</summary>
public interface IInputBackend
{
    /// <summary>Writes the current state into <paramref name="snapshot"/>; called on the main thread at frame start.</summary>
    void Poll(InputSnapshot snapshot);
}
