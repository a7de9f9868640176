namespace Isolation;

/// <summary>
/// Runs the class's tests beside the others instead of in the one shared-state collection. Claim it only for a
/// class that keeps to its own folders, ports and child processes; <see cref="SharedStateSweep"/> checks the claim.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ParallelSafeAttribute : Attribute
{
}
