namespace HotFix_Project;

/// <summary>A play room: idle, running a script, or finished with earnings waiting to be collected.</summary>
public sealed class Room(int index)
{
    public enum State
    {
        Idle,
        Running,
        Finished,
    }

    public int Index { get; } = index;

    public State Status { get; internal set; }

    public ScriptInfo? Script { get; internal set; }

    public float Remaining { get; internal set; }

    /// <summary>0 at the start of a run, 1 when it is finished.</summary>
    public float Progress => Script is null ? 0f : Status == State.Finished ? 1f : 1f - (Remaining / Script.Seconds);

    /// <summary>Earnings waiting in a finished room.</summary>
    public int PendingMoney { get; internal set; }

    public int PendingDiamonds { get; internal set; }
}
