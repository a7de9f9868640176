using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle and a handle; pressing
/// or dragging on it sets the value from the pointer. Main thread only.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private RectTransform? fillRect;
    private RectTransform? handleRect;
    private Vector2 offset;

    /// <summary>Which way the value grows.</summary>
    public enum SliderDirection
    {
        /// <summary>From left to right.</summary>
        LeftToRight,

        /// <summary>From right to left.</summary>
        RightToLeft,

        /// <summary>From bottom to top.</summary>
        BottomToTop,

        /// <summary>From top to bottom.</summary>
        TopToBottom,
    }

    /// <summary>Which way the value grows.</summary>
    [SerializeField]
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The rectangle stretched from the start to the value; none shows no fill.</summary>
    [SerializeField]
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The rectangle moved to the value; none shows no handle.</summary>
    [SerializeField]
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The lowest value.</summary>
    [SerializeField]
    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, false);
            UpdateVisuals();
        }
    }

    /// <summary>The highest value.</summary>
    [SerializeField]
    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, false);
            UpdateVisuals();
        }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    [SerializeField]
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, false);
            UpdateVisuals();
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    [SerializeField]
    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => UIMath.InverseLerp(minValue, maxValue, value);
        set => Value = minValue + ((maxValue - minValue) * UIMath.Clamp01(value));
    }

    /// <summary>Listeners run with the new value whenever it changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            base.OnPointerDown(eventData);
            return;
        }

        base.OnPointerDown(eventData);
        offset = Vector2.Zero;
        if (handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.Position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.Position, out var local))
        {
            offset = local - handleRect.Rect.Center;
        }
        else
        {
            UpdateDrag(eventData);
        }
    }

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        UpdateDrag(eventData);
    }

    /// <inheritdoc/>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        base.OnEnable();
        Set(value, false);
        UpdateVisuals();
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var clickRect = (handleRect?.Parent ?? fillRect?.Parent) as RectTransform;
        if (clickRect is null)
        {
            return;
        }

        var size = UIMath.Get(clickRect.Size, Axis);
        if (size <= 0f || !RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.Position, out var local))
        {
            return;
        }

        local -= offset;
        var r = clickRect.Rect;
        var t = UIMath.Clamp01((UIMath.Get(local, Axis) - UIMath.Get(r.Min, Axis)) / size);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float input, bool notify)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        var next = Math.Clamp(input, lo, hi);
        if (wholeNumbers)
        {
            next = MathF.Round(next);
        }

        if (next == value)
        {
            return;
        }

        value = next;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (fillRect is not null)
        {
            var anchorMin = Vector2.Zero;
            var anchorMax = Vector2.One;
            if (Reversed)
            {
                anchorMin = UIMath.With(anchorMin, axis, 1f - n);
            }
            else
            {
                anchorMax = UIMath.With(anchorMax, axis, n);
            }

            fillRect.AnchorMin = anchorMin;
            fillRect.AnchorMax = anchorMax;
            if (fillRect.SceneObject.GetComponent<Graphic>() is { } fill)
            {
                fill.SetVerticesDirty();
            }
        }

        if (handleRect is not null)
        {
            var position = Reversed ? 1f - n : n;
            handleRect.AnchorMin = UIMath.With(handleRect.AnchorMin, axis, position);
            handleRect.AnchorMax = UIMath.With(handleRect.AnchorMax, axis, position);
        }

        UISystem.MarkDirty();
    }
}
