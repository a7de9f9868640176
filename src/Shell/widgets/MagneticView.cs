using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Turns a horizontal scroll view into a snapping carousel: after a drag the row glides until the item nearest to
/// <see cref="m_targetPos"/> sits on it, and items are scaled up near the marker. Attach it to the scroll view's
/// object; fill <see cref="m_content"/> and call <see cref="InitInterval"/>. Main thread only.
/// </summary>
public class MagneticView : Behaviour, IBeginDragHandler, IEndDragHandler, IScrollHandler
{
    public const string TOO_FEW_CHILDREN_LOG = "MagneticView: Content的孩子数量必须大于1！";
    public const string NO_FIRST_CHILD_LOG = "MagneticView.CalcMoveDistance: m_firstChild 不可为空，是否未执行InitInterval方法？";

    public bool scaleAnim = true;
    public float xLocateOffset;
    public float centerScale = 1.5f;
    public float inertance = 0.05f;
    public float locateProgress = 0.7f;
    public Transform? m_targetPos;
    public RectTransform? m_scaleRectLeft;
    public RectTransform? m_content;
    public ScrollRect? m_scrollRect;

    /// <summary>Called with <see cref="curIndex"/> when a move arrives; none means no call.</summary>
    public Action<int>? onLocateTarget;

    private Transform? m_firstChild;
    private int m_curIndex = -1;
    private int m_lastIndex = -1;
    private float m_horizontalInterval;
    private float m_xInitOffset;
    private bool m_isDrag;
    private Transform[] m_partialScaleItems = [];
    private float m_horLeftPadding;
    private float deltaToCenter;
    private float width;
    private float rightOffset;
    private float left_left;
    private float left_right;
    private float right_left;
    private float right_right;
    private bool m_locateMove;
    private bool m_invoked;
    private float m_xEndPos;
    private Vector3 m_originPos;
    private float m_curXVelocity = 10f;

    /// <summary>Index of the item moved to last; -1 before the first move.</summary>
    public int curIndex => m_curIndex;

    /// <summary>The index before the last move.</summary>
    public int lastIndex => m_lastIndex;

    internal bool IsGliding => m_locateMove;

    internal float HorizontalInterval => m_horizontalInterval;

    internal float GlideTarget => m_xEndPos;

    internal float LastStep => m_curXVelocity;

    internal (float LeftLeft, float LeftRight, float RightLeft, float RightRight, float Width) Ramps =>
        (left_left, left_right, right_left, right_right, width);

    /// <summary>Measures the layout; call after the content's children are in place.</summary>
    public void InitInterval()
    {
        if (m_content is null || m_targetPos is null)
        {
            return;
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(m_content);
        m_horLeftPadding = m_content.SceneObject.GetComponent<HorizontalLayoutGroup>()?.Padding.Left ?? 0f;
        if (m_content.ChildCount > 1)
        {
            m_horizontalInterval = MathF.Abs(m_content.GetChild(0).LocalPosition.X - m_content.GetChild(1).LocalPosition.X);
            m_firstChild = m_content.GetChild(0);
            var view = (RectTransform)Transform;
            m_xInitOffset = m_targetPos.LocalPosition.X - (view.LocalPosition.X - (view.Rect.Width / 2f));
        }
        else
        {
            Log.Error(TOO_FEW_CHILDREN_LOG);
        }

        if (m_scaleRectLeft is not null)
        {
            deltaToCenter = m_targetPos.Position.X - m_scaleRectLeft.Position.X;
            width = m_scaleRectLeft.Rect.Width * ((Screen.Width / 960f * 0.5f) + (Screen.Height / 1920f * 0.5f));
            rightOffset = 2f * deltaToCenter;
            var c = m_scaleRectLeft.Position.X;
            left_left = c - (width / 2f);
            left_right = c + (width / 2f);
            right_left = rightOffset + c - (width / 2f);
            right_right = rightOffset + c + (width / 2f);
        }
    }

    /// <summary>Puts item <paramref name="index"/> on the marker at once and reports the arrival.</summary>
    public void LocateToItem(int index)
    {
        if (m_content is null)
        {
            return;
        }

        var x = CalcMoveDistance(index);
        var p = m_content.LocalPosition;
        m_content.LocalPosition = new Vector3(x, p.Y, p.Z);
        if (scaleAnim)
        {
            Rescale();
        }

        GameCallback.Invoke(onLocateTarget, m_curIndex, nameof(onLocateTarget));
    }

    /// <summary>Glides to item <paramref name="index"/>.</summary>
    public void LocateToItemWithAnim(int index)
    {
        if (m_content is null)
        {
            return;
        }

        m_scrollRect?.StopMovement();
        m_xEndPos = CalcMoveDistance(index);
        m_originPos = m_content.LocalPosition;
        m_invoked = false;
        m_locateMove = true;
    }

    /// <summary>Glides to the next item (<paramref name="next"/> true) or the previous one.</summary>
    public void LocateToItemWithAnim(bool next) => LocateToItemWithAnim(next ? m_curIndex + 1 : m_curIndex - 1);

    /// <summary>True when the last move kept the same index.</summary>
    public bool IsMoveReapted() => m_curIndex == m_lastIndex;

    /// <summary>Scales only these items from now on; an empty array (or none) means every child of the content.</summary>
    public void InjectScaledItem(Transform[]? items) => m_partialScaleItems = items ?? [];

    /// <summary>Stops a running glide where it is.</summary>
    public void StopMove() => m_locateMove = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_locateMove = false;
        if (m_scrollRect is not null)
        {
            m_scrollRect.Velocity = Vector2.Zero;
        }

        m_isDrag = true;
        m_invoked = false;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        m_scrollRect?.StopMovement();
        if (m_firstChild is not null && m_targetPos is not null && m_content is not null && m_horizontalInterval != 0f)
        {
            var remain = (m_firstChild.Position.X - m_targetPos.Position.X) % m_horizontalInterval;
            if (MathF.Abs(remain) > 1f)
            {
                m_xEndPos = CalcMoveDistance(NearestItem());
                m_locateMove = true;
                m_originPos = m_content.LocalPosition;
            }
        }

        m_isDrag = false;
    }

    /// <summary>The mouse wheel steps one item per notch: down or right to the next item, up or left to the previous.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var delta = eventData.ScrollDelta;
        var amount = MathF.Abs(delta.X) > MathF.Abs(delta.Y) ? delta.X : -delta.Y;
        if (amount != 0f && !m_isDrag)
        {
            LocateToItemWithAnim(amount > 0f);
        }
    }

    protected override void Start()
    {
        if (m_scrollRect is not null)
        {
            m_scrollRect.Movement = ScrollRect.MovementType.Unrestricted;
        }
    }

    protected override void Update()
    {
        if ((m_isDrag || m_locateMove) && scaleAnim)
        {
            Rescale();
        }

        if (m_locateMove)
        {
            GlideStep();
        }
    }

    private void GlideStep()
    {
        if (m_content is null)
        {
            m_locateMove = false;
            return;
        }

        var step = MathF.Abs(m_content.LocalPosition.X - m_xEndPos) * inertance;
        m_curXVelocity = step;

        // A translation in the content's own space, like a self-space translate.
        var direction = m_xEndPos > m_originPos.X ? 1f : -1f;
        m_content.Position += m_content.TransformDirection(new Vector3(step * direction, 0f, 0f));
        if (!m_invoked && step < MathF.Abs(m_originPos.X - m_xEndPos) * locateProgress)
        {
            GameCallback.Invoke(onLocateTarget, m_curIndex, nameof(onLocateTarget));
            m_invoked = true;
        }

        if (step < 0.05f)
        {
            m_locateMove = false;
        }
    }

    /// <summary>The content's local x that puts item <paramref name="index"/> (clamped) on the marker.</summary>
    private float CalcMoveDistance(int index)
    {
        var count = m_content?.ChildCount ?? 0;
        var k = Math.Clamp(index, 0, Math.Max(0, count - 1));
        m_lastIndex = m_curIndex;
        m_curIndex = k;
        if (m_firstChild is null || !SceneObject.IsAlive(m_firstChild) || m_targetPos is null)
        {
            Log.Error(NO_FIRST_CHILD_LOG + "m_firstChild is none");
            return m_content?.LocalPosition.X ?? 0f;
        }

        return (-k * m_horizontalInterval) + (m_targetPos.LocalPosition.X - m_firstChild.LocalPosition.X)
            + m_xInitOffset + m_horLeftPadding + xLocateOffset;
    }

    private int NearestItem()
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        var content = m_content!;
        var marker = m_targetPos!.Position.X;
        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
            {
                continue;
            }

            var distance = MathF.Abs(child.Position.X - marker);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }

        return best;
    }

    private void Rescale()
    {
        if (m_partialScaleItems.Length > 0)
        {
            foreach (var item in m_partialScaleItems)
            {
                if (SceneObject.IsAlive(item))
                {
                    item.LocalScale = Vector3.One * ScaleAt(item.Position.X);
                }
            }

            return;
        }

        if (m_content is null)
        {
            return;
        }

        for (var i = 0; i < m_content.ChildCount; i++)
        {
            var child = m_content.GetChild(i);
            child.LocalScale = Vector3.One * ScaleAt(child.Position.X);
        }
    }

    /// <summary>The item scale at world x: 1 outside the ramps, rising to <see cref="centerScale"/> between them.</summary>
    internal float ScaleAt(float x)
    {
        if (x < left_left)
        {
            return 1f;
        }

        if (x < left_right)
        {
            return 1f + ((x - left_left) * (centerScale - 1f) / width);
        }

        if (x < right_left)
        {
            return centerScale;
        }

        if (x < right_right)
        {
            return 1f + ((right_right - x) * (centerScale - 1f) / width);
        }

        return 1f;
    }
}
