using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A hold-to-repeat button: <see cref="onClickDown"/> on press, then, once held longer than <see cref="interval"/>,
/// <see cref="onPressd"/> at every fixed step until release (once per press with <see cref="invokeOnce"/>), and
/// <see cref="onRelease"/> on release. Sliding off ends the repeats without a release event.
/// </summary>
public class RepeatButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Vector2 position;
    public bool interactable = true;
    public bool invokeOnce;
    public bool hadInvoke;
    public float interval = 0.3f;
    public bool isPointerDown;
    public float recordTime;
    public UIEvent onClickDown = new();
    public UIEvent onPressd = new();
    public UIEvent onRelease = new();

    /// <summary>Game time: the fixed-step clock inside fixed steps, the frame clock elsewhere.</summary>
    private static float GameTime => (float)(Time.InFixedTimeStep ? Time.FixedTime : Time.TimeSinceStart);

    public void OnPointerDown(PointerEventData eventData)
    {
        isPointerDown = true;
        recordTime = GameTime;
        position = eventData.Position;
        onClickDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        hadInvoke = false;
        position = eventData.Position;
        onRelease.Invoke();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        isPointerDown = false;
        hadInvoke = false;
        position = eventData.Position;
    }

    /// <summary>Removes every listener of the three events.</summary>
    public void RemoveAddListener()
    {
        onClickDown.RemoveAllListeners();
        onPressd.RemoveAllListeners();
        onRelease.RemoveAllListeners();
    }

    protected override void FixedUpdate()
    {
        if ((invokeOnce && hadInvoke) || !interactable || !isPointerDown)
        {
            return;
        }

        if (GameTime - recordTime > interval)
        {
            onPressd.Invoke();
            hadInvoke = true;
        }
    }

    protected override void OnDisable() => isPointerDown = false;
}
