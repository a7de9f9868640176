/*
 * Builds its own canvas and panel, then feeds them from a FrameStats and a log sink. Install adds
 * the component, and Awake must have built the panel before Install can set its visibility. From
 * then on Update handles the key, while LateUpdate samples and, at intervals, rewrites the texts
 * and resizes the bars. The current overlay is kept in the engine context's state, so Install and
 * OnDestroy must run under the same context.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Diagnostics;

/// <summary>
/// The developer overlay: F3 shows or hides a small panel over the game with a frame-time graph (the last
/// <see cref="Bars"/> frames, the line at 1/60 s), main-thread CPU per frame, the UI's draw calls, live texture memory,
/// the managed heap and the last log lines. The figures are sampled every frame, shown or not.
/// </summary>
public sealed class DevOverlay : Behaviour
{
    public const string ObjectName = "DevOverlay";
    public const KeyCode ToggleKey = KeyCode.F3;
    public const int Bars = 60;
    /// <summary>
    /// Frame time that fills the graph's height: 25 ms draws a bar of 45 units, and anything above
    /// 50 ms is cut off at 90.
    /// </summary>
    private const float GraphMs = 50f;
    private const float GraphHeight = 90f;
    private const float RefreshSeconds = 0.25f;

    private readonly RecentLogSink recent = new();
    private FrameStats stats = null!;
    private SceneObject panel = null!;
    private UI.Text figures = null!;
    private UI.Text logLines = null!;
    private readonly RectTransform[] bars = new RectTransform[Bars];
    private readonly Image[] barImages = new Image[Bars];
    /// <summary>
    /// Real time of the last refresh, not of the moment the panel was opened.
    /// </summary>
    private double shownAt;

    /// <summary>The overlay of this run, or none.</summary>
    public static DevOverlay? Current
    {
        get => EngineContext.Current.State<Installed>().Overlay;
        private set => EngineContext.Current.State<Installed>().Overlay = value;
    }

    public bool Shown => panel.ActiveSelf;

    public FrameStats Stats => stats;

    /// <summary>Adds the overlay (hidden unless <paramref name="shown"/>) to the run; a second call returns the first.</summary>
    public static DevOverlay Install(bool shown = false)
    {
        // A destroyed overlay fails this test and is replaced; with a live one, the shown argument
        // is ignored.
        if (SceneObject.IsAlive(Current))
        {
            return Current!;
        }

        var canvas = UIBuilder.CanvasRoot(ObjectName, new Vector2(1080, 1920), 0.5f);
        canvas.SortingOrder = short.MaxValue;
        SceneObject.DontDestroyOnLoad(canvas.SceneObject);
        var overlay = canvas.SceneObject.AddComponent<DevOverlay>();
        Current = overlay;
        overlay.panel.SetActive(shown);
        return overlay;
    }

    /// <summary>
    /// Switches the panel only; the component sits on the canvas object above it, so Update still
    /// sees the key while the panel is hidden.
    /// </summary>
    public void Toggle() => panel.SetActive(!panel.ActiveSelf);

    protected override void Awake()
    {
        stats = new FrameStats();
        Log.AddSink(recent);
        var root = (RectTransform)Transform;
        var box = UIBuilder.TopLeft(root, "Panel", 12, 12, 640, 460);
        panel = box.SceneObject;
        UIBuilder.AddImage(box, null, new Color(0f, 0f, 0f, 0.72f), raycastTarget: false);
        figures = UIBuilder.AddText(UIBuilder.TopLeft(box, "Figures", 14, 10, 612, 156), string.Empty, 24, Color.White, TextAnchor.UpperLeft);
        var graph = UIBuilder.TopLeft(box, "Graph", 14, 172, 612, GraphHeight);
        UIBuilder.AddImage(graph, null, new Color(1f, 1f, 1f, 0.08f), raycastTarget: false);
        var width = 612f / Bars;
        for (var i = 0; i < Bars; i++)
        {
            // Each bar gets a 10.2 unit slot and is 9.2 wide, leaving a gap of 1; its height stays
            // 0 until LateUpdate sets it.
            var bar = UIBuilder.Anchored(graph, "Bar", Vector2.Zero, Vector2.Zero, new Vector2(i * width, 0), new Vector2(width - 1, 0));
            bars[i] = bar;
            barImages[i] = UIBuilder.AddImage(bar, null, Color.White, raycastTarget: false);
        }

        var target = UIBuilder.Anchored(graph, "Frame60", Vector2.Zero, Vector2.Zero, new Vector2(0, GraphHeight * 16.7f / GraphMs), new Vector2(612, 2));
        UIBuilder.AddImage(target, null, new Color(1f, 0.85f, 0.2f, 0.9f), raycastTarget: false);
        logLines = UIBuilder.AddText(UIBuilder.TopLeft(box, "Log", 14, 272, 612, 176), string.Empty, 18, new Color(0.85f, 0.85f, 0.85f, 1f), TextAnchor.UpperLeft);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey))
        {
            Toggle();
        }
    }

    protected override void LateUpdate()
    {
        // Comes before the early return because CPU time is a difference between successive
        // samples; a skipped frame would be added to the next figure.
        stats.Sample();
        if (!panel.ActiveSelf || Time.RealtimeSinceStart - shownAt < RefreshSeconds)
        {
            return;
        }

        shownAt = Time.RealtimeSinceStart;
        // Relies on Summary separating its five figures with a comma and a space, giving one line
        // each.
        figures.Value = stats.Summary().Replace(", ", "\n", StringComparison.Ordinal);
        var times = stats.FrameTimes();
        for (var i = 0; i < Bars; i++)
        {
            // Aligns the newest frame with the right edge: with 20 samples the index starts at
            // -40, so the first 40 bars get zero height.
            var index = times.Length - Bars + i;
            var ms = index >= 0 ? times[index] : 0f;
            bars[i].SizeDelta = new Vector2(bars[i].SizeDelta.X, GraphHeight * Math.Min(1f, ms / GraphMs));
            // Red starts above 25.05 ms, one and a half 60 Hz frames.
            barImages[i].Color = ms > 16.7f * 1.5f ? new Color(1f, 0.35f, 0.3f, 1f) : new Color(0.4f, 0.9f, 0.5f, 1f);
        }

        logLines.Value = string.Join("\n", recent.Lines());
    }

    protected override void OnDestroy()
    {
        Log.RemoveSink(recent);
        // Leaves the entry alone if another overlay has taken it.
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    /// <summary>A host's overlay.</summary>
    private sealed class Installed
    {
        public DevOverlay? Overlay;
    }
}
