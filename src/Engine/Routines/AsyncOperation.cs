namespace Engine;

/// <summary>
/// A long-running engine operation (web request, bundle or scene load). A routine that yields it resumes
/// in the first frame after it is done. <see cref="Completed"/> fires on the main thread.
/// </summary>
public class AsyncOperation : CustomYieldInstruction
{
    private const string CompletedSite = "AsyncOperation.Completed";

    private Action<AsyncOperation>? completed;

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
    }
}
