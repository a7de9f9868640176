namespace Engine.Text;

/// <summary>What a line longer than the rectangle's width does.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks onto the next line (between words, or between any two CJK characters).</summary>
    Wrap,

    /// <summary>Runs past the edge; only explicit line breaks start new lines.</summary>
    Overflow,
}
