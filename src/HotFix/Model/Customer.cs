namespace HotFix_Project;

/// <summary>A customer waiting at the door.</summary>
public sealed class Customer(int id, int look)
{
    /// <summary>How many looks (colours) customers come in.</summary>
    public const int LOOKS = 6;

    public int Id { get; } = id;

    public int Look { get; } = look;

    public float Waited { get; internal set; }

    /// <summary>Left the line because the wait was too long (not into a room).</summary>
    public bool GaveUp { get; internal set; }
}
