using Engine.Rendering;

namespace Engine;

/// <summary>
/// Shows a sprite in the world. The engine has no world draw pass yet, so nothing reaches the window: enabled
/// renderers are recorded, and <see cref="CollectDrawList"/> gives them in the order a draw pass would use.
/// Main thread only.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{

    /// <summary>The sprite shown; none shows nothing.</summary>
    [SerializeField]
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied into the sprite's colours.</summary>
    [SerializeField]
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirror the sprite horizontally.</summary>
    [SerializeField]
    public bool FlipX { get; set; }

    /// <summary>Mirror the sprite vertically.</summary>
    [SerializeField]
    public bool FlipY { get; set; }

    /// <summary>Draw order; higher is drawn later, in front.</summary>
    [SerializeField]
    public int SortingOrder { get; set; }

    /// <summary>
    /// Fills <paramref name="result"/> (cleared first) with the enabled renderers that have a sprite, by
    /// <see cref="SortingOrder"/>, equal orders in enabling order.
    /// </summary>
    public static void CollectDrawList(List<SpriteRenderer> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        foreach (var renderer in State.EnabledRenderers)
        {
            if (renderer.Sprite is not null)
            {
                result.Add(renderer);
            }
        }

        // List.Sort is not stable; the enabling index keeps equal orders in place.
        var index = result.Select((r, i) => (r, i)).ToDictionary(p => p.r, p => p.i);
        result.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : index[a].CompareTo(index[b]));
    }

    protected override void OnEnable() => State.EnabledRenderers.Add(this);

    protected override void OnDisable() => State.EnabledRenderers.Remove(this);

    private static Drawn State => EngineContext.Current.State<Drawn>();

    /// <summary>A host's enabled sprite renderers.</summary>
    private sealed class Drawn
    {
        public readonly List<SpriteRenderer> EnabledRenderers = [];
    }
}
