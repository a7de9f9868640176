/*
 * Each drag event adds the pointer's vertical delta to the local y, clamps it against the image's
 * rectangle and writes it back. The limit, moveDistance, is set in Start from the screen height at
 * that moment.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>A tall map picture dragged vertically; it always covers the band of half the screen height around 0.</summary>
public class MovableMap : Behaviour, IDragHandler
{
    public const string RECT_LOG = "image.rectTransform.rect.yMax: {0},image.rectTransform.rect.yMin {1} ";
    public const string POSITION_LOG = "image.transform.localPosition.y {0}, ";

    public Image? image;
    public Vector3 cache;
    public float moveDistance;

    public void OnDrag(PointerEventData eventData)
    {
        if (image is null)
        {
            return;
        }

        var rect = image.RectTransform.Rect;
        var local = Transform.LocalPosition;
        var y = local.Y + eventData.Delta.Y;
        // Keeps the bottom edge at or below -moveDistance: with YMin -1000 and moveDistance 500, y
        // stops at 500.
        if (y + rect.YMin > -moveDistance)
        {
            y = -moveDistance - rect.YMin;
        }

        // The top edge mirrors this, and being checked last it wins when the picture is shorter
        // than twice moveDistance.
        if (y + rect.YMax < moveDistance)
        {
            y = moveDistance - rect.YMax;
        }

        cache = new Vector3(local.X, y, 0f);
        Transform.LocalPosition = cache;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, RECT_LOG, rect.YMax, rect.YMin));
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, POSITION_LOG, image.Transform.LocalPosition.Y));
    }

    protected override void Awake() => image = GetComponent<Image>();

    protected override void Start() => moveDistance = Screen.Height * 0.5f;
}
