using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace TestSupport;

/// <summary>
/// A headless host with one screen-size canvas (540 × 960, one unit per pixel, world units = screen pixels), its
/// event system and captured log, and helpers that drive the mouse in UI coordinates (origin bottom left).
/// Shared by the engine's UI tests and the shell's widget tests.
/// </summary>
public abstract class UIFixture : IDisposable
{
    protected UIFixture(float frameTime = 1f / 60f)
    {
        Sink = new CapturingLogSink();
        Log.SetSinks(Sink);
        Host = new HeadlessHost(frameTime: frameTime);
        Host.SetScreenSize(540, 960);
        CanvasObject = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = CanvasObject.AddComponent<Canvas>();
        Host.RunFrame();
    }

    protected CapturingLogSink Sink { get; }

    protected HeadlessHost Host { get; }

    protected SceneObject CanvasObject { get; }

    protected Canvas Canvas { get; }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A UI object under <paramref name="parent"/> (the canvas when none) with its pivot at <paramref name="pivot"/>
    /// (lower left when none), placed so the pivot sits at (x, y) from the parent's lower-left corner.
    /// </summary>
    protected static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h, Vector2? pivot = null, bool active = true)
    {
        var go = new SceneObject(name, typeof(RectTransform));
        go.SetActive(active);
        var rect = (RectTransform)go.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = pivot ?? Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    protected RectTransform Rect(string name, float x, float y, float w, float h, Vector2? pivot = null, bool active = true) =>
        Rect(name, Canvas.Transform, x, y, w, h, pivot, active);

    protected static Image AddImage(RectTransform rect, Color? color = null)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    protected void MoveTo(Vector2 ui)
    {
        Host.Input.MousePosition = ToInput(ui);
        Host.RunFrame();
    }

    protected void Press(Vector2 ui)
    {
        Host.Input.MousePosition = ToInput(ui);
        Host.Input.SetMouseButton(0, true);
        Host.RunFrame();
    }

    protected void Release(Vector2 ui)
    {
        Host.Input.MousePosition = ToInput(ui);
        Host.Input.SetMouseButton(0, false);
        Host.RunFrame();
    }

    protected void Click(Vector2 ui)
    {
        Press(ui);
        Release(ui);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/> and releases there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }

        if (release)
        {
            Release(to);
        }
    }

    private static Vector2 ToInput(Vector2 ui) => new(ui.X, Screen.Height - ui.Y);
}
