namespace Engine;

/// <summary>A wait that the routine runner polls once per frame until <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>Polled on the main thread once per frame while a routine waits on this instruction.</summary>
    public abstract bool KeepWaiting { get; }
}
