using System.Numerics;
using Engine.UI;

namespace Demo;

/// <summary>Rubs the open scratch card's foil in a zigzag, one stroke point a frame, as a finger would (drag events on the foil).</summary>
internal sealed class FoilRub(int points)
{
    private int step;

    /// <summary>One more stroke point; true after the last one, or when the card is up without foil.</summary>
    public bool Next()
    {
        if (SceneQuery.FindUnder("ScratchCard", "Window/Cover") is not RectTransform cover)
        {
            return SceneQuery.FindUnder("ScratchCard", string.Empty) is not null;
        }

        var data = new PointerEventData(EventSystem.Current);
        var corners = new Vector3[4];
        cover.GetWorldCorners(corners);
        var width = corners[2].X - corners[0].X;
        var height = corners[2].Y - corners[0].Y;
        if (step == 0)
        {
            ExecuteEvents.Execute(cover.SceneObject, data, ExecuteEvents.BeginDragHandler);
        }

        var rows = Math.Max(2, points / 8);
        var perRow = Math.Max(4, points / rows);
        var row = step / perRow;
        var t = (step % perRow) / (float)(perRow - 1);
        var x = row % 2 == 0 ? t : 1f - t;
        data.Position = new Vector2(corners[0].X + (width * (0.08f + (0.84f * x))), corners[0].Y + (height * (0.12f + (0.76f * Math.Min(1f, row / (float)(rows - 1))))));
        ExecuteEvents.Execute(cover.SceneObject, data, ExecuteEvents.DragHandler);
        step++;
        if (step < points)
        {
            return false;
        }

        ExecuteEvents.Execute(cover.SceneObject, data, ExecuteEvents.EndDragHandler);
        return true;
    }
}
