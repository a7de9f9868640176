using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Desktop focus: Tab and Shift+Tab move the event system's selection through the controls a player can use (active,
/// interactable, drawn), in reading order (a dialog's close button last), within the dialog that holds the keys (<see cref="DialogKeys"/>) or the
/// whole screen when none does; a ring drawn in front of everything shows the control that Tab reached. The ring goes
/// when the pointer presses or the selection moves elsewhere. Main thread only.
/// </summary>
public static class KeyboardFocus
{
    internal const string RingName = "KeyboardFocusRing";
    internal const int RingSortingOrder = 32000;

    /// <summary>Thickness of the ring in screen pixels and its gap to the control.</summary>
    internal const float RingWidth = 3f;
    internal const float RingGap = 3f;

    // Controls whose top edges lie this close (in pixels) are on one line and go left to right.
    private const float LineTolerance = 12f;

    private static readonly Vector3[] Corners = new Vector3[4];
    private static readonly Color RingColor = new(0.16f, 0.55f, 1f, 1f);
    private static readonly Color RingShadow = new(0f, 0f, 0f, 0.55f);

    static KeyboardFocus()
    {
        FrameHooks.Add(FramePhase.LateUpdate, UpdateRing, -10);
    }

    /// <summary>The control Tab reached last while it still has the selection, or none.</summary>
    public static SceneObject? Shown => State.ShownFor is not null && SceneObject.IsAlive(State.ShownFor)
        && ReferenceEquals(EventSystem.Current?.CurrentSelected, State.ShownFor) ? State.ShownFor : null;

    /// <summary>The controls Tab walks through now, in order.</summary>
    public static IReadOnlyList<Selectable> Controls()
    {
        var scope = DialogKeys.Top?.Transform;
        var found = new List<(Selectable Control, float Top, float Left)>();
        foreach (var control in SceneObject.FindObjectsOfType<Selectable>())
        {
            if (!control.IsActiveAndEnabled || !control.IsInteractable() || control.Transform is not RectTransform rect
                || (scope is not null && !control.Transform.IsChildOf(scope)) || !IsDrawn(control))
            {
                continue;
            }

            rect.GetWorldCorners(Corners);
            found.Add((control, Corners[1].Y, Corners[0].X));
        }

        found.Sort(static (a, b) =>
            MathF.Abs(a.Top - b.Top) > LineTolerance ? b.Top.CompareTo(a.Top) : a.Left.CompareTo(b.Left));

        // A dialog's close button sits in a top corner but comes last: Tab starts on what the dialog asks.
        var close = DialogKeys.Top?.CloseButton;
        return [.. found.Select(f => f.Control).Where(c => !ReferenceEquals(c, close)), .. found.Select(f => f.Control).Where(c => ReferenceEquals(c, close))];
    }

    /// <summary>Moves the selection <paramref name="step"/> controls on (negative: back), wrapping round, and shows the ring on it.</summary>
    public static void Move(int step)
    {
        if (EventSystem.Current is not { } system)
        {
            return;
        }

        var controls = Controls();
        if (controls.Count == 0)
        {
            return;
        }

        var current = system.CurrentSelected;
        var index = -1;
        for (var i = 0; i < controls.Count; i++)
        {
            if (ReferenceEquals(controls[i].SceneObject, current))
            {
                index = i;
                break;
            }
        }

        var next = index < 0
            ? (step > 0 ? controls[0] : controls[^1])
            : controls[(((index + step) % controls.Count) + controls.Count) % controls.Count];
        system.SetSelected(next.SceneObject);
        State.ShownFor = next.SceneObject;
    }

    /// <summary>Called by the event system each frame: Tab that the selected control did not take moves the focus.</summary>
    internal static void Process(bool used)
    {
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1))
        {
            State.ShownFor = null;
        }

        if (!used && Input.GetKeyDown(KeyCode.Tab) && !Input.GetKey(KeyCode.LeftControl) && !Input.GetKey(KeyCode.RightControl))
        {
            Move(Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? -1 : 1);
        }
    }

    /// <summary>Forgets the ring's control (the pointer took over).</summary>
    internal static void Hide() => State.ShownFor = null;

    private static bool IsDrawn(Selectable control)
    {
        var graphic = control.TargetGraphic ?? control.SceneObject.GetComponent<Graphic>();
        return graphic is null || (graphic.IsActiveAndEnabled && graphic.Color.A > 0.01f && CanvasGroup.AllowsInteraction(control.Transform));
    }

    private static void UpdateRing()
    {
        var target = Shown;
        if (target?.Transform is not RectTransform rect)
        {
            if (State.Canvas is not null && SceneObject.IsAlive(State.Canvas) && State.Canvas.SceneObject.ActiveSelf)
            {
                State.Canvas.SceneObject.SetActive(false);
            }

            return;
        }

        EnsureRing();
        State.Canvas!.SceneObject.SetActive(true);
        rect.GetWorldCorners(Corners);
        var min = new Vector2(Corners[0].X - RingGap - RingWidth, Corners[0].Y - RingGap - RingWidth);
        var max = new Vector2(Corners[2].X + RingGap + RingWidth, Corners[2].Y + RingGap + RingWidth);
        Place(0, min, max, 1f);
        Place(1, min, max, 0f);
    }

    // Side i of layer (0 the shadow, one pixel wider; 1 the ring): bottom, top, left, right.
    private static void Place(int layer, Vector2 min, Vector2 max, float grow)
    {
        var width = RingWidth + grow;
        min -= new Vector2(grow);
        max += new Vector2(grow);
        var size = max - min;
        Set(State.Sides[(layer * 4) + 0], min, new Vector2(size.X, width));
        Set(State.Sides[(layer * 4) + 1], new Vector2(min.X, max.Y - width), new Vector2(size.X, width));
        Set(State.Sides[(layer * 4) + 2], min, new Vector2(width, size.Y));
        Set(State.Sides[(layer * 4) + 3], new Vector2(max.X - width, min.Y), new Vector2(width, size.Y));
    }

    private static void Set(RectTransform side, Vector2 position, Vector2 size)
    {
        if (side.AnchoredPosition != position)
        {
            side.AnchoredPosition = position;
        }

        if (side.SizeDelta != size)
        {
            side.SizeDelta = size;
        }
    }

    private static void EnsureRing()
    {
        if (State.Canvas is not null && SceneObject.IsAlive(State.Canvas))
        {
            return;
        }

        // One canvas unit per pixel, so the ring is placed straight in screen pixels.
        State.Canvas = UIBuilder.CanvasRoot(RingName);
        State.Canvas.SortingOrder = RingSortingOrder;
        SceneObject.DontDestroyOnLoad(State.Canvas.SceneObject);
        State.Sides = new RectTransform[8];
        for (var i = 0; i < State.Sides.Length; i++)
        {
            var side = UIBuilder.Child(State.Canvas.Transform, "Side" + i);
            side.AnchorMin = Vector2.Zero;
            side.AnchorMax = Vector2.Zero;
            side.Pivot = Vector2.Zero;
            UIBuilder.AddImage(side, null, i < 4 ? RingShadow : RingColor, raycastTarget: false);
            State.Sides[i] = side;
        }
    }

    private static Ring State => EngineContext.Current.State<Ring>();

    /// <summary>A host's focus ring and the control it shows.</summary>
    private sealed class Ring
    {
        public Canvas? Canvas;
        public RectTransform[] Sides = [];
        public SceneObject? ShownFor;
    }
}
