namespace Engine;

/// <summary>Where content sits in a rectangle: vertical (upper, middle, lower) × horizontal (left, center, right).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
