namespace Engine.Text;

/// <summary>What lines below the rectangle's bottom do.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit entirely are dropped.</summary>
    Truncate,

    /// <summary>All lines are laid out, past the bottom edge.</summary>
    Overflow,
}
