using System.Collections;

namespace Engine;

/// <summary>
/// A running routine, started with <see cref="Behaviour.StartCoroutine"/>. Yield it from another routine to
/// wait for its end. It ends when its enumerator finishes, throws (logged), is stopped, or when its behaviour
/// is destroyed or its object deactivated. Main thread only.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour Owner;
    internal readonly IEnumerator Root;
    internal IEnumerator Current;
    internal Stack<IEnumerator>? Outer;
    internal WaitKind Wait;
    internal double ResumeAt;
    internal CustomYieldInstruction? Custom;
    internal Coroutine? Awaited;
    internal Coroutine? Waiter;
    internal int LastStepFrame = -1;
    internal bool Stepping;
    internal int RunnerSlot = -1;
    internal int OwnerSlot = -1;

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        Current = root;
    }

    /// <summary>True once the routine has ended, for whatever reason.</summary>
    public bool IsDone { get; private set; }

    internal void MarkDone() => IsDone = true;
}

internal enum WaitKind
{
    /// <summary>Resume at the next routine pass (a yield of null).</summary>
    Frame,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    Custom,
    Nested,
}
