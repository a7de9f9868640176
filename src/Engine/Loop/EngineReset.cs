namespace Engine;

/// <summary>
/// Returns the engine's process-wide state to that of a fresh start. Hosts call <see cref="ResetAll"/> when
/// they are created, so each test (and each run) starts clean. Systems register their reset once.
/// </summary>
public static class EngineReset
{
    private static readonly List<Action> Resets = [];

    public static void Register(Action reset) => Resets.Add(reset);

    public static void ResetAll()
    {
        Time.Reset();
        MainThread.Clear();
        foreach (var reset in Resets.ToArray())
        {
            reset();
        }
    }
}
