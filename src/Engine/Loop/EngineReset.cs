namespace Engine;

/// <summary>
/// Returns the state of the systems that still keep it outside <see cref="EngineContext"/> to that of a fresh start,
/// and starts the detached context afresh. Hosts call <see cref="ResetAll"/> when they are created, so each test
/// (and each run) starts clean. Systems register their reset once.
/// </summary>
public static class EngineReset
{
    private static readonly List<Action> Resets = [];

    public static void Register(Action reset)
    {
        lock (Resets)
        {
            Resets.Add(reset);
        }
    }

    public static void ResetAll()
    {
        // Hosts created on two threads at once take turns; a reset may register another (a type first used).
        lock (Resets)
        {
            EngineContext.ResetDetached();
            foreach (var reset in Resets.ToArray())
            {
                reset();
            }
        }
    }
}
