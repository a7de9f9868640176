/*
 * Awake records the resting scale, then each press or release kills the running tween and starts a
 * 0.1-second one, so the two never pull on the scale together.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Main;

/// <summary>Press feedback: the button shrinks to 95 % while pressed and springs back on release.</summary>
public class ButtonClickAnim : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    [NonSerialized]
    public Tween? tweener;
    public Vector3 orgScale;
    public Button? button;

    public void OnPointerDown(PointerEventData eventData)
    {
        tweener?.Kill();
        // Snaps to the resting scale first, so a press that interrupts the release tween still
        // shrinks from full size.
        Transform.LocalScale = orgScale;
        tweener = Transform.TweenScale(new Vector3(0.95f * orgScale.X, 0.95f * orgScale.Y, 1f), 0.1f);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        tweener?.Kill();
        tweener = Transform.TweenScale(orgScale, 0.1f);
    }

    protected override void Awake()
    {
        orgScale = Transform.LocalScale;
        button = GetComponent<Button>();
        if (button is not null)
        {
            button.Transition = Selectable.TransitionKind.None;
        }
    }
}
