namespace Engine;

/// <summary>Resumes after the frame's render phase, before end-of-frame hooks and deferred destruction.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
