namespace Engine;

/// <summary>
/// A long-running engine operation (web request, bundle or scene load). A routine that yields it resumes at the
/// first routine pass after it is done, or at once when it is done between frames (its completion was posted to
/// <see cref="MainThread"/> and ran while the host waited for the next frame), so a routine that chains operations
/// starts the next as soon as one ends. <see cref="Completed"/> fires on the main thread.
/// </summary>
public class AsyncOperation : CustomYieldInstruction
{
    private const string CompletedSite = "AsyncOperation.Completed";

    private Action<AsyncOperation>? completed;
    private List<Coroutine>? waiters;

    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress { get; protected set; }

    public override bool KeepWaiting => !IsDone;

    /// <summary>Raised once on the main thread when the operation ends; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (IsDone)
            {
                Scripting.GameCallback.InvokeEach(value, this, CompletedSite);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>. Call on the main thread.</summary>
    protected internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var handlers = completed;
        completed = null;
        Scripting.GameCallback.InvokeEach(handlers, this, CompletedSite);

        var waiting = waiters;
        waiters = null;
        if (waiting is not null && MainThread.BetweenFrames)
        {
            foreach (var routine in waiting)
            {
                RoutineRunner.ResumeWaiter(routine, this);
            }
        }
    }

    /// <summary>Remembers a routine that yielded this operation, to resume it when it finishes between frames.</summary>
    internal void AddWaiter(Coroutine routine) => (waiters ??= []).Add(routine);
}
