using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas covers the screen: its rectangle is the screen size divided by
/// <see cref="ScaleFactor"/>, centred on the screen, so one canvas unit is <see cref="ScaleFactor"/> pixels. Canvases
/// are drawn and hit-tested by <see cref="SortingOrder"/> (higher in front; equal orders by enabling order), their
/// elements in hierarchy order. A canvas below another canvas is part of its parent's tree. Main thread only.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float scaleFactor = 1f;
    private int sortingOrder;

    /// <summary>How the canvas is placed (see <see cref="UI.RenderMode"/>).</summary>
    [SerializeField]
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera that pointer events of a camera-space or world canvas refer to; none for an overlay.</summary>
    [SerializeField]
    public Camera? WorldCamera { get; set; }

    /// <summary>Draw order among root canvases; higher is drawn later, in front.</summary>
    [SerializeField]
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            UISystem.MarkCanvasOrderDirty();
        }
    }

    /// <summary>Screen pixels per canvas unit; set by a <see cref="CanvasScaler"/> when there is one.</summary>
    [LiveState]
    public float ScaleFactor
    {
        get => scaleFactor;
        set => scaleFactor = value > 0f ? value : 1f;
    }

    /// <summary>Whether this canvas has no canvas above it.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true })
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The canvas's rectangle transform.</summary>
    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException("A canvas needs a RectTransform: " + SceneObject.Name);

    internal int EnableOrder { get; set; }

    internal List<Graphic> DrawList { get; } = [];

    /// <summary>Places a root screen-space canvas over the screen.</summary>
    internal void PlaceOnScreen(int width, int height)
    {
        if (RenderMode == RenderMode.WorldSpace || Transform is not RectTransform rect)
        {
            return;
        }

        var scale = ScaleFactor;
        var size = new Vector2(width / scale, height / scale);
        if (rect.AnchorMin != Vector2.Zero)
        {
            rect.AnchorMin = Vector2.Zero;
        }

        if (rect.AnchorMax != Vector2.Zero)
        {
            rect.AnchorMax = Vector2.Zero;
        }

        if (rect.Pivot != new Vector2(0.5f, 0.5f))
        {
            rect.Pivot = new Vector2(0.5f, 0.5f);
        }

        if (rect.SizeDelta != size)
        {
            rect.SizeDelta = size;
        }

        var position = new Vector3(width / 2f, height / 2f, 0f);
        if (rect.LocalPosition != position)
        {
            rect.AnchoredPosition = new Vector2(position.X, position.Y);
        }

        var localScale = new Vector3(scale, scale, scale);
        if (rect.LocalScale != localScale)
        {
            rect.LocalScale = localScale;
        }

        if (rect.LocalRotation != Quaternion.Identity)
        {
            rect.LocalRotation = Quaternion.Identity;
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        EventSystem.EnsureExists();
        UISystem.Register(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        UISystem.Unregister(this);
    }
}
