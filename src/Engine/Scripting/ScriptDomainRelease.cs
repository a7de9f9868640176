
namespace Engine.Scripting;

/// <summary>What <see cref="ScriptDomain.Release"/> let go of, and the static state it left holding the old code.</summary>
public sealed record ScriptDomainRelease(int StoppedRoutines, IReadOnlyList<string> DestroyedObjects, IReadOnlyList<string> ClearedStatics, IReadOnlyList<string> StillHeld);
