namespace Engine;

/// <summary>Base of everything a routine can yield besides null, another routine or an enumerator.</summary>
public abstract class YieldInstruction
{
}
