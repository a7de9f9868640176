using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A transform that places a UI element inside its parent's rectangle by anchors, pivot and size. The anchored
/// position is kept as the source of truth, so an element keeps its place relative to its anchors when the parent
/// resizes; a local position written directly through <see cref="Transform"/> is taken over on the next read or layout
/// pass. World units of a screen-space canvas are screen pixels with the origin at the bottom left and y up.
/// Main thread only.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 anchoredPosition;
    private Vector2 writtenLocal;
    private bool written;

    /// <summary>Which axis an operation acts on.</summary>
    public enum Axis
    {
        /// <summary>The x axis.</summary>
        Horizontal = 0,

        /// <summary>The y axis.</summary>
        Vertical = 1,
    }

    /// <summary>An edge of the parent's rectangle.</summary>
    public enum Edge
    {
        /// <summary>The left edge.</summary>
        Left = 0,

        /// <summary>The right edge.</summary>
        Right = 1,

        /// <summary>The top edge.</summary>
        Top = 2,

        /// <summary>The bottom edge.</summary>
        Bottom = 3,
    }

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle (0 … 1 on each axis).</summary>
    [SerializeField]
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            SyncFromLocal();
            anchorMin = value;
            Apply();
        }
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    [SerializeField]
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            SyncFromLocal();
            anchorMax = value;
            Apply();
        }
    }

    /// <summary>The point, as a fraction of this rectangle, around which it is placed, rotated and scaled.</summary>
    [SerializeField]
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            SyncFromLocal();
            pivot = value;
            Apply();
        }
    }

    /// <summary>Size minus the distance between the anchors: the full size when both anchors coincide.</summary>
    [SerializeField]
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            SyncFromLocal();
            sizeDelta = value;
            Apply();
        }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    [SerializeField]
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromLocal();
            return anchoredPosition;
        }

        set
        {
            SyncFromLocal();
            anchoredPosition = value;
            Apply();
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (sizeDelta * pivot);
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            Apply();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in this transform's own space (relative to the pivot); recomputed on every read.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size => (ParentSize() * (anchorMax - anchorMin)) + sizeDelta;

    internal Vector2 AnchorReference
    {
        get
        {
            var parent = Parent as RectTransform;
            if (parent is null)
            {
                return Vector2.Zero;
            }

            var parentSize = parent.Size;
            var parentMin = -parent.pivot * parentSize;
            var anchor = UIMath.Lerp(anchorMin, anchorMax, pivot);
            return parentMin + (parentSize * anchor);
        }
    }

    /// <summary>Writes the four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        GetLocalCorners(corners);
        var matrix = UITransforms.LocalToWorld(this);
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], matrix);
        }
    }

    /// <summary>Writes the four corners in this transform's space, in the order of <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var a = (int)axis;
        var parentSize = UIMath.Get(ParentSize(), a);
        SizeDelta = UIMath.With(sizeDelta, a, size - (parentSize * (UIMath.Get(anchorMax, a) - UIMath.Get(anchorMin, a))));
    }

    /// <summary>Anchors this element to one parent edge at <paramref name="inset"/> from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        SyncFromLocal();
        var axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        var end = edge is Edge.Top or Edge.Right;
        var anchorValue = end ? 1f : 0f;
        anchorMin = UIMath.With(anchorMin, axis, anchorValue);
        anchorMax = UIMath.With(anchorMax, axis, anchorValue);
        sizeDelta = UIMath.With(sizeDelta, axis, size);
        var p = UIMath.Get(pivot, axis);
        anchoredPosition = UIMath.With(anchoredPosition, axis, end ? -inset - (size * (1f - p)) : inset + (size * p));
        Apply();
    }

    /// <summary>Re-places this element and all descendants from their anchors (after the parent's size changed).</summary>
    public void ForceUpdateRectTransforms() => UITransforms.UpdateTree(this);

    /// <summary>Takes over a local position written through the base transform since the last placement.</summary>
    internal void SyncFromLocal()
    {
        if (!written)
        {
            return;
        }

        var local = LocalPosition;
        if (local.X != writtenLocal.X || local.Y != writtenLocal.Y)
        {
            anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference;
            writtenLocal = new Vector2(local.X, local.Y);
        }
    }

    /// <summary>Writes the local position that the anchors, pivot and anchored position give.</summary>
    internal void Apply()
    {
        var target = AnchorReference + anchoredPosition;
        var local = LocalPosition;
        if (local.X != target.X || local.Y != target.Y)
        {
            LocalPosition = new Vector3(target.X, target.Y, local.Z);
        }

        writtenLocal = target;
        written = true;
    }

    private Vector2 ParentSize() => Parent is RectTransform parent ? parent.Size : Vector2.Zero;
}
