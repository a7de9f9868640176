/*
 * Builds a street scene once and then keeps it matched to a crowd of walkers. The constructor
 * stacks backdrop, decorations and walkers layer in drawing order, subscribes to the crowd's
 * events and makes figures for walkers already there. OnAdded and OnRemoved keep a dictionary and
 * a list holding the same figures. Refresh copies each walker's state to its figure, sorts the
 * list by depth and updates the door, so call it after the crowd has moved.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using static HotFix_Project.UiKit;

namespace HotFix_Project;

/// <summary>
/// The street above the rooms: the street art, the decorations and the door of the shop map, and one figure per
/// walker of the <see cref="StreetCrowd"/>, drawn at the walker's feet, facing where it walks, stepping while it
/// moves and ordered so that nearer walkers cover farther ones.
/// </summary>
internal sealed class StreetView
{
    public const float WIDTH = 1040f;
    public const float HEIGHT = 300f;
    /// <summary>
    /// Each pose lasts this long, so a full still-and-step cycle takes 0.36 s.
    /// </summary>
    public const float STEP_SECONDS = 0.18f;
    public const string IMPATIENT_TEXT = "急！";
    public const string DOOR_SOUND = "door";
    public static readonly Vector2 WalkerSize = new(64f, 112f);

    /// <summary>Where the feet are in a customer picture (7 of its 112 rows are below them).</summary>
    public static readonly Vector2 FeetPivot = new(0.5f, 7f / 112f);

    /// <summary>
    /// Indexed by a walker's look, so it needs at least Customer.LOOKS entries.
    /// </summary>
    private static readonly Color[] FallbackColours =
    [
        new(0.85f, 0.35f, 0.35f), new(0.35f, 0.55f, 0.85f), new(0.4f, 0.7f, 0.45f),
        new(0.75f, 0.5f, 0.85f), new(0.95f, 0.65f, 0.3f), new(0.3f, 0.7f, 0.75f),
    ];

    private readonly RectTransform walkersLayer;
    private readonly Dictionary<StreetWalker, WalkerFigure> figures = [];
    /// <summary>
    /// The figures of the dictionary again, kept as a list because Refresh sorts it from far to
    /// near.
    /// </summary>
    private readonly List<WalkerFigure> order = [];
    private readonly Image? door;
    private readonly Sprite? doorOpen;
    private readonly Sprite? doorClosed;
    /// <summary>
    /// The door's state at the last Refresh. It starts false, so a door already open at the first
    /// Refresh still plays its sound.
    /// </summary>
    private bool doorWasOpen;

    public StreetView(RectTransform area, StreetCrowd crowd)
    {
        Crowd = crowd;
        if (GameArt.Street("street_bg") is { } backdrop)
        {
            Image(Stretch("Backdrop", area), backdrop);
        }
        else
        {
            Panel(area, Glass, 36);
            Image(Rect("Pavement", area, Bottom, V(0, 30), V(1000, 12)), UISprites.RoundedRect(6), Cream.WithAlpha(0.25f));
        }

        var decorations = Stretch("Decorations", area);
        foreach (var node in crowd.Map.Data.decorateNodes)
        {
            var at = new Vector2(node.position.X, node.position.Y);
            // The door is drawn even without art, as a brown block, whereas another decoration
            // without a sprite is left out.
            if (node.id == ShopMap.DOOR_DECORATION)
            {
                doorOpen = GameArt.Street("door_open");
                doorClosed = GameArt.Street("door_closed");
                door = Figure(decorations, "Door", at, V(90, 150), doorClosed, new Color(0.55f, 0.3f, 0.16f));
                // Parented to the area rather than to the decorations, and made before the walkers
                // layer, so walkers pass in front of the sign.
                Label(Rect("Sign", area, Centre, V(node.position.X, 121), V(164, 44)), "剧本杀馆", 30, Gold, style: Engine.Text.FontStyle.Bold);
            }
            else if (GameArt.Street(node.id) is { } sprite)
            {
                Figure(decorations, node.id, at, V(sprite.Rect.Width, sprite.Rect.Height), sprite, Color.White);
            }
        }

        walkersLayer = Stretch("Walkers", area);
        crowd.Added += OnAdded;
        crowd.Removed += OnRemoved;
        // Walkers already in the crowd go through the same handler as later arrivals.
        foreach (var walker in crowd.Walkers)
        {
            OnAdded(walker);
        }
    }

    public StreetCrowd Crowd { get; }

    /// <summary>Redraws everyone where the crowd's last tick left them.</summary>
    public void Refresh()
    {
        foreach (var figure in order)
        {
            figure.Refresh();
        }

        // Farther (higher) walkers first, so nearer ones are drawn over them.
        order.Sort(static (a, b) => b.Walker.Position.Y.CompareTo(a.Walker.Position.Y));
        // A figure's place in the list is its sibling index. Going upwards matters: placing one
        // figure leaves those before it settled. Figures already in place are not touched.
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i].Rect.Transform.SiblingIndex != i)
            {
                order[i].Rect.Transform.SetSiblingIndex(i);
            }
        }

        if (door is not null)
        {
            var open = Crowd.Map.Door?.IsOpen == true;
            // Only the change from closed to open makes a sound, not each frame the door stays
            // open.
            if (open && !doorWasOpen)
            {
                GameArt.PlaySound(DOOR_SOUND);
            }

            doorWasOpen = open;
            // Without open art the closed picture stays. With neither picture the sprite is null,
            // and the colour below tells open (light) from closed (brown).
            door.Sprite = open ? doorOpen ?? doorClosed : doorClosed;
            door.Color = door.Sprite is null ? (open ? new Color(0.95f, 0.75f, 0.4f) : new Color(0.55f, 0.3f, 0.16f)) : Color.White;
        }
    }

    private static Image Figure(RectTransform parent, string name, Vector2 feet, Vector2 size, Sprite? sprite, Color colour)
    {
        var rect = Rect(name, parent, Centre, feet, size);
        // The pivot moves to the bottom middle so that the given point is where the picture
        // stands: a door 150 high placed at y 0 reaches from 0 to 150.
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = feet;
        return Image(rect, sprite ?? UISprites.RoundedRect(16), sprite is null ? colour : Color.White);
    }

    private void OnAdded(StreetWalker walker)
    {
        var rect = Rect((walker.IsStroller ? "Stroller" : "Customer") + walker.Id, walkersLayer, Centre, walker.Position, WalkerSize);
        rect.Pivot = FeetPivot;
        // Wraps the walker's number into the range of looks, which picks both the art and the
        // fallback colour. It relies on Look not being negative.
        var look = walker.Look % Customer.LOOKS;
        var still = GameArt.Street("customer_" + look);
        // Without a step picture both poses use the still one, so the walker glides.
        var step = GameArt.Street("customer_" + look + "_step") ?? still;
        // Stays null when the art is missing, which tells WalkerFigure to bob the figure instead
        // of swapping sprites.
        Image? body = null;
        if (still is null)
        {
            // Without the art: a body and a head in the customer's colour.
            Image(Rect("Body", rect, Bottom, V(0, 34), V(52, 68)), UISprites.RoundedRect(22), FallbackColours[look]);
            Image(Rect("Head", rect, Top, V(0, -20), V(40, 40)), UISprites.Circle(40), new Color(1f, 0.86f, 0.72f));
        }
        else
        {
            body = Image(Stretch("Body", rect), still);
        }

        var bubble = Rect("Bubble", rect, Top, V(0, 24), V(54, 38));
        Panel(bubble, Cream, 18);
        Label(Stretch("Text", bubble), IMPATIENT_TEXT, 22, new Color(0.8f, 0.2f, 0.15f), style: Engine.Text.FontStyle.Bold);
        bubble.SceneObject.SetActive(false);
        var figure = new WalkerFigure(walker, rect, body, still, step, bubble);
        figures[walker] = figure;
        order.Add(figure);
        // Places and turns the figure at once, so it is right even before the next Refresh of the
        // whole view.
        figure.Refresh();
    }

    private void OnRemoved(StreetWalker walker)
    {
        // A walker without a figure is ignored; otherwise dictionary, list and scene object are
        // all cleared together.
        if (figures.Remove(walker, out var figure))
        {
            order.Remove(figure);
            SceneObject.Destroy(figure.Rect.SceneObject);
        }
    }

    private sealed class WalkerFigure(StreetWalker walker, RectTransform rect, Image? body, Sprite? still, Sprite? step, RectTransform bubble)
    {
        public StreetWalker Walker { get; } = walker;

        public RectTransform Rect { get; } = rect;

        public void Refresh()
        {
            // Odd step counts show the step picture: a WalkTime of 0.20 gives 0.20 / 0.18 = 1.1,
            // cut to 1, so step; 0.40 gives 2, so still.
            var stepping = Walker.Moving && ((int)(Walker.WalkTime / STEP_SECONDS) & 1) == 1;
            // Hops between 0 and 8 units, about one hop every 0.22 s (pi / 14), only for figures
            // drawn without art.
            var bob = Walker.Moving && body is null ? MathF.Abs(MathF.Sin(Walker.WalkTime * 14f)) * 8f : 0f;
            Rect.AnchoredPosition = Walker.Position + new Vector2(0f, bob);
            // The pivot is in the middle horizontally, so a negative scale mirrors the figure on
            // the spot without shifting its feet.
            Rect.LocalScale = new Vector3(Walker.FacingLeft ? -1f : 1f, 1f, 1f);
            if (bubble.SceneObject.ActiveSelf != Walker.Impatient)
            {
                bubble.SceneObject.SetActive(Walker.Impatient);
            }

            // Kept readable when the figure is mirrored.
            bubble.LocalScale = Rect.LocalScale;
            if (body is not null)
            {
                body.Sprite = stepping ? step : still;
            }
        }
    }
}
