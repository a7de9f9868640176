namespace Engine.UI;

/// <summary>Insets on the four sides of a rectangle (padding of a layout group), in canvas units.</summary>
public sealed class RectOffset
{
    /// <summary>All zero.</summary>
    public RectOffset()
    {
    }

    /// <summary>The given insets.</summary>
    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    /// <summary>Left inset.</summary>
    public int Left { get; set; }

    /// <summary>Right inset.</summary>
    public int Right { get; set; }

    /// <summary>Top inset.</summary>
    public int Top { get; set; }

    /// <summary>Bottom inset.</summary>
    public int Bottom { get; set; }

    /// <summary>Left plus right.</summary>
    public int Horizontal => Left + Right;

    /// <summary>Top plus bottom.</summary>
    public int Vertical => Top + Bottom;
}
