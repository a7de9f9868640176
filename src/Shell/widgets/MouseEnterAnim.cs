/*
 * Pointer enter and exit share one tween field, killing the tween it holds before storing a new
 * one, so two scalings never compete.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>Grows the object to <see cref="enterScale"/> while the pointer is over it.</summary>
public class MouseEnterAnim : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// At 1 or below, entering starts no tween.
    /// </summary>
    public float enterScale = 1f;
    public float animTime = 0.2f;
    [NonSerialized]
    public Tween? anim;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (enterScale > 1f)
        {
            anim?.Kill();
            anim = Transform.TweenScale(new Vector3(enterScale, enterScale, enterScale), animTime);
        }
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        anim?.Kill();
        // The target is scale 1, whatever scale the object had before the pointer entered.
        anim = Transform.TweenScale(Vector3.One, animTime);
    }

    protected override void OnDestroy() => anim?.Complete();
}
