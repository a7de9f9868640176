namespace Engine.Tweening;

/// <summary>How a tween with more than one loop plays each further loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Odd loops play backwards, from the end value to the start value.</summary>
    Yoyo,
}
