using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// An inner scroll view inside an outer one that scrolls the other way: each drag is passed to the outer view,
/// and the drag's direction decides which of the two moves.
/// </summary>
public class ChildScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? anotherScrollRect;

    /// <summary>False: this view scrolls sideways inside a vertical outer one; true: the reverse.</summary>
    public bool YAxis;
    public ScrollRect? thisScrollRect;

    public void OnBeginDrag(PointerEventData eventData)
    {
        anotherScrollRect ??= FindOuter();
        anotherScrollRect?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnDrag(eventData);
        var delta = eventData.Delta;
        if (delta == Vector2.Zero)
        {
            return;
        }

        var cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(delta), Vector2.UnitY), -1f, 1f);
        var angle = MathF.Acos(cos) * 180f / MathF.PI;
        var sideways = angle > 45f && angle < 135f;
        SetEnabled(thisScrollRect, sideways ? !YAxis : YAxis);
        SetEnabled(anotherScrollRect, sideways ? YAxis : !YAxis);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnEndDrag(eventData);
        SetEnabled(thisScrollRect, true);
        SetEnabled(anotherScrollRect, true);
    }

    protected override void Awake()
    {
        thisScrollRect ??= GetComponent<ScrollRect>();
        anotherScrollRect ??= FindOuter();
    }

    private static void SetEnabled(ScrollRect? view, bool enabled)
    {
        if (view is not null)
        {
            view.Enabled = enabled;
        }
    }

    private ScrollRect? FindOuter()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var view = t.SceneObject.GetComponent<ScrollRect>();
            if (view is not null)
            {
                return view;
            }
        }

        return null;
    }
}
