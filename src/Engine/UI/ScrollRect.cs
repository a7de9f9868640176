using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (the object's own rectangle when
/// not set); on release the content keeps gliding with <see cref="Velocity"/>, slowed by
/// <see cref="DecelerationRate"/>, and, with elastic movement, springs back inside the bounds. Motion runs in late
/// update on unscaled time. Clip the viewport with a <see cref="RectMask2D"/> to hide what lies outside. Main thread.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 velocity;
    private bool dragging;
    private bool scrolling;
    private Vector2 pointerStartLocalCursor;
    private Vector2 contentStartPosition;
    private Vector2 prevPosition;
    private Rect prevContentBounds;
    private Rect prevViewBounds;
    private Rect contentBounds;
    private Rect viewBounds;

    /// <summary>How the content behaves at its bounds.</summary>
    public enum MovementType
    {
        /// <summary>No bounds.</summary>
        Unrestricted,

        /// <summary>May be pulled past the bounds and springs back.</summary>
        Elastic,

        /// <summary>Stops at the bounds.</summary>
        Clamped,
    }

    /// <summary>The moving rectangle (a child of the viewport); none makes the view inert.</summary>
    [SerializeField]
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the object's own rectangle when none.</summary>
    [SerializeField]
    public RectTransform? Viewport { get; set; }

    /// <summary>Whether the content moves along x.</summary>
    [SerializeField]
    public bool Horizontal { get; set; } = true;

    /// <summary>Whether the content moves along y.</summary>
    [SerializeField]
    public bool Vertical { get; set; } = true;

    /// <summary>Behaviour at the bounds (elastic by default).</summary>
    [SerializeField]
    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to bring the content back (default 0.1).</summary>
    [SerializeField]
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content keeps moving after release.</summary>
    [SerializeField]
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity kept per second (default 0.135); 0 stops at once.</summary>
    [SerializeField]
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per wheel step.</summary>
    [SerializeField]
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Content velocity in canvas units per second.</summary>
    [LiveState]
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>Whether a drag is in progress.</summary>
    public bool IsDragging => dragging;

    /// <summary>Listeners run with <see cref="NormalizedPosition"/> whenever the content moved or resized.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The scroll position, 0 … 1 per axis (0 = left/bottom edge of the content at the view's edge).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>The horizontal scroll position.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>The vertical scroll position.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>Stops any glide.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <inheritdoc/>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left)
        {
            velocity = Vector2.Zero;
        }
    }

    /// <inheritdoc/>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || Content is null)
        {
            return;
        }

        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out pointerStartLocalCursor);
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!dragging || eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || Content is null)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out var localCursor))
        {
            return;
        }

        UpdateBounds();
        var pointerDelta = localCursor - pointerStartLocalCursor;
        var position = contentStartPosition + pointerDelta;
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            if (offset.X != 0f)
            {
                position.X -= UIMath.RubberDelta(offset.X, viewBounds.Width);
            }

            if (offset.Y != 0f)
            {
                position.Y -= UIMath.RubberDelta(offset.Y, viewBounds.Height);
            }
        }

        SetContentAnchoredPosition(position);
    }

    /// <inheritdoc/>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left)
        {
            dragging = false;
        }
    }

    /// <inheritdoc/>
    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActiveAndEnabled || Content is null)
        {
            return;
        }

        UpdateBounds();
        var delta = eventData.ScrollDelta;
        delta.Y *= -1f;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0f;
        }

        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0f;
        }

        var position = Content.AnchoredPosition + (delta * ScrollSensitivity);
        if (Movement == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        scrolling = true;
        SetContentAnchoredPosition(position);
    }

    /// <summary>Moves the content, honouring the enabled axes.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null)
        {
            return;
        }

        var current = Content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        UpdateBounds();
        UpdatePrevData();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        dragging = false;
        scrolling = false;
        velocity = Vector2.Zero;
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        UpdateBounds();
        var deltaTime = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (deltaTime > 0f && !dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var axisOffset = UIMath.Get(offset, axis);
                var axisVelocity = UIMath.Get(velocity, axis);
                var axisPosition = UIMath.Get(position, axis);
                if (Movement == MovementType.Elastic && axisOffset != 0f)
                {
                    var speed = axisVelocity;
                    var smoothTime = scrolling ? Elasticity * 3f : Elasticity;
                    axisPosition = UIMath.SmoothDamp(axisPosition, axisPosition + axisOffset, ref speed, smoothTime, float.PositiveInfinity, deltaTime);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }

                    axisVelocity = speed;
                }
                else if (Inertia)
                {
                    axisVelocity *= MathF.Pow(DecelerationRate, deltaTime);
                    if (MathF.Abs(axisVelocity) < 1f)
                    {
                        axisVelocity = 0f;
                    }

                    axisPosition += axisVelocity * deltaTime;
                }
                else
                {
                    axisVelocity = 0f;
                }

                velocity = UIMath.With(velocity, axis, axisVelocity);
                position = UIMath.With(position, axis, axisPosition);
            }

            if (Movement == MovementType.Clamped)
            {
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }

            SetContentAnchoredPosition(position);
        }

        if (dragging && Inertia && deltaTime > 0f)
        {
            var newVelocity = (Content.AnchoredPosition - prevPosition) / deltaTime;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, deltaTime * 10f));
        }

        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || Content.AnchoredPosition != prevPosition)
        {
            OnValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }

        scrolling = false;
    }

    private void UpdatePrevData()
    {
        if (Content is not null)
        {
            prevPosition = Content.AnchoredPosition;
        }

        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = UIMath.Get(contentBounds.Size, axis);
        var viewSize = UIMath.Get(viewBounds.Size, axis);
        var contentMin = UIMath.Get(contentBounds.Min, axis);
        var viewMin = UIMath.Get(viewBounds.Min, axis);
        if (contentSize <= viewSize)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        UpdateBounds();
        var hiddenLength = UIMath.Get(contentBounds.Size, axis) - UIMath.Get(viewBounds.Size, axis);
        var contentBoundsMinPosition = UIMath.Get(viewBounds.Min, axis) - (value * hiddenLength);
        var anchored = Content.AnchoredPosition;
        var newPosition = UIMath.Get(anchored, axis) + contentBoundsMinPosition - UIMath.Get(contentBounds.Min, axis);
        if (MathF.Abs(newPosition - UIMath.Get(anchored, axis)) > 0.01f)
        {
            Content.AnchoredPosition = UIMath.With(anchored, axis, newPosition);
            velocity = UIMath.With(velocity, axis, 0f);
            UpdateBounds();
        }
    }

    /// <summary>How far the content must move (per axis) to be back inside the bounds after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted)
        {
            return offset;
        }

        var min = contentBounds.Min;
        var max = contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            var maxOffset = viewBounds.XMax - max.X;
            var minOffset = viewBounds.XMin - min.X;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            var maxOffset = viewBounds.YMax - max.Y;
            var minOffset = viewBounds.YMin - min.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    /// <summary>Measures the view and the content in the view's space; content smaller than the view counts as view-sized.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.Rect;
        if (Content is null)
        {
            contentBounds = default;
            return;
        }

        // Content corners in the view's space (content is normally a direct child without rotation).
        var toView = UITransforms.LocalToWorld(Content) * UITransforms.WorldToLocal(view);
        var r = Content.Rect;
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), toView);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), toView);
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var size = new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        var excess = viewBounds.Size - size;
        var pivot = Content.Pivot;
        if (excess.X > 0f)
        {
            min.X -= excess.X * pivot.X;
            size.X = viewBounds.Width;
        }

        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * pivot.Y;
            size.Y = viewBounds.Height;
        }

        contentBounds = new Rect(min, size);
    }
}
