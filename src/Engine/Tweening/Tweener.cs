namespace Engine.Tweening;

/// <summary>A tween of one value between a start value (read when it starts) and an end value.</summary>
public abstract class Tweener : Tween
{
    private protected Tweener()
    {
    }
}
