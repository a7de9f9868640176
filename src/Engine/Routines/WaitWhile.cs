namespace Engine;

/// <summary>Waits while the condition is true; polled once per frame in the routine pass. Its exception ends the routine.</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    private readonly Func<bool> condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => condition();
}
